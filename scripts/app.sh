# Builds the desktop app compiled ahead (ReadyToRun) into artifacts/app, as ./run.sh and the benchmarks run it.
# Sourced.
app_dir() { echo "$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)/artifacts/app"; }

publish_app() {
  local root; root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  dotnet publish "$root/src/Velmar.App" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$(app_dir)" -v q -nologo
}
