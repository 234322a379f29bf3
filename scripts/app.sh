# Builds the desktop app compiled ahead (ReadyToRun) into artifacts/app, as ./run.sh and the benchmarks run it.
# Sourced.
app_dir() { echo "$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)/artifacts/app"; }

# the runtime identifier of this machine (ReadyToRun code is per processor)
app_rid() {
  case "$(uname -m)" in
    aarch64|arm64) echo linux-arm64 ;;
    *) echo linux-x64 ;;
  esac
}

publish_app() {
  local root; root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  dotnet publish "$root/src/Velmar.App" -c Release -r "$(app_rid)" --self-contained false -p:PublishReadyToRun=true \
    -o "$(app_dir)" -v q -nologo
}
