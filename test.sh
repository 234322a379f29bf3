#!/usr/bin/env bash
# Runs every test. Installs what a fresh Debian machine lacks for them (Xvfb, Mesa's GL drivers, fonts)
# through apt-get when run as root; otherwise says what to install.
set -euo pipefail
cd "$(dirname "$0")"
source ./scripts/deps.sh
ensure_deps
ensure_evm_chain
dotnet restore Velmar.slnx
dotnet build Velmar.slnx --no-restore -c Debug
# window tests need a display: run everything under a virtual one. Test projects run one after the other (-m:1):
# windows of two projects on one display would overlap, and GL read-back of covered pixels is undefined.
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Velmar.slnx --no-build -c Debug -m:1 "$@"
