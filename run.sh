#!/usr/bin/env bash
# Runs the launcher in a window against the embedded local content host.
# Extra arguments go to the app (see --help), e.g. ./run.sh --data-dir /tmp/velmar
set -euo pipefail
cd "$(dirname "$0")"
source ./scripts/deps.sh
ensure_deps
dotnet build src/Velmar.App -c Release
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: running under a virtual one (xvfb-run); add --screenshot FILE to see the last frame." >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Velmar.App/bin/Release/net10.0/Velmar.App.dll "$@"
fi
exec dotnet src/Velmar.App/bin/Release/net10.0/Velmar.App.dll "$@"
