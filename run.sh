#!/usr/bin/env bash
# Runs the launcher in a window against the embedded local content host.
# Extra arguments go to the app (see --help), e.g. ./run.sh --data-dir /tmp/velmar
set -euo pipefail
cd "$(dirname "$0")"
source ./scripts/deps.sh
source ./scripts/app.sh
ensure_deps
publish_app # compiled ahead (ReadyToRun) into artifacts/app: less to compile at start-up
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: running on a virtual one (Xvfb); add --screenshot FILE to see the last frame." >&2
  virtual_display
fi
exec "$(app_dir)/Velmar.App" "$@"
