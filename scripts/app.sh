# Builds the desktop app compiled ahead into artifacts/app, as ./run.sh and the benchmarks run it. Sourced.
app_dir() { echo "$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)/artifacts/app"; }

# the runtime identifier of this machine (ReadyToRun code is per processor)
app_rid() {
  case "$(uname -m)" in
    aarch64|arm64) echo linux-arm64 ;;
    *) echo linux-x64 ;;
  esac
}

# publish_ahead PROJECT OUT: publishes a project self-contained with its runtime, all of it compiled ahead
# (ReadyToRun) into one composite image: the runtime's code and the project's share one version bubble, so the
# generic code instantiated over the project's types (every async method's state machine among it) is compiled
# ahead too instead of at first use.
publish_ahead() {
  dotnet publish "$1" -c Release -r "$(app_rid)" --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true -o "$2" -v q -nologo
}

publish_app() {
  local root; root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  # an app published before on the shared runtime leaves outputs (its runtime settings, separate images) that an
  # incremental self-contained build takes for current
  if [ -d "$(app_dir)" ] && [ ! -f "$(app_dir)/Velmar.App.r2r.dll" ]; then
    rm -rf "$(app_dir)"
    find "$root/src" "$root/samples" -type d -path "*/Release/net10.0/$(app_rid)" -prune -exec rm -rf {} +
  fi
  publish_ahead "$root/src/Velmar.App" "$(app_dir)"
}
