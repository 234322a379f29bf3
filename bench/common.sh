# Shared by the whole-process benchmarks in bench/: builds the app as ./run.sh runs it, the package tool, and the
# peers (curl, aria2c, nginx-light, python3) beside which the app is timed. Sourced, never run.
set -euo pipefail
ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
source "$ROOT/scripts/app.sh"
source "$ROOT/scripts/deps.sh"
ROUNDS=${ROUNDS:-7}
TOOL="dotnet $ROOT/src/Velmar.ContentHost/bin/Release/net10.0/Velmar.ContentHost.dll"
APP_EXE=${APP_EXE:-"$(app_dir)/Velmar.App"}

bench_build() {
  publish_app >/dev/null
  dotnet build "$ROOT/src/Velmar.ContentHost" -c Release -v q -nologo >/dev/null
}

# Debian packages of the peers; installed through apt-get when missing and running as root.
ensure_peers() { ensure_debs nginx-light aria2 curl; }

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

wait_http() { # URL
  for _ in $(seq 100); do curl -s -o /dev/null "$1" && return 0; sleep 0.1; done
  echo "no answer from $1" >&2; return 1
}

# make_site DIR HOST COUNT SIZE [SAMPLE]: a static site for the launcher: the configuration document pointing at HOST
# and a package "b1" in DIR/cdn/2.7.0/Android/1 of the sample modules plus COUNT random files of SIZE bytes, each in a
# container of its own; keys in DIR/keys, the files' addresses in DIR/urls.txt.
make_site() {
  local dir=$1 host=$2 count=$3 size=$4
  rm -rf "$dir"; mkdir -p "$dir/source" "$dir/site/velmar-game/pre-versions/2.7.0_01"
  cp -r "$(app_dir)/sample-content/." "$dir/source/" 2>/dev/null || cp -r "$ROOT/artifacts/sample-content/." "$dir/source/"
  python3 - "$dir/source/Assets/Bench" "$count" "$size" <<'PY'
import os, sys
root, count, size = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
for i in range(count):
    d = os.path.join(root, f"f{i:05d}")
    os.makedirs(d, exist_ok=True)
    with open(os.path.join(d, "data.bin"), "wb") as f:
        f.write(os.urandom(size))
PY
  $TOOL keygen --out "$dir/keys" >/dev/null
  $TOOL pack --source "$dir/source" --out "$dir/site/cdn/2.7.0/Android/1" --package DefaultPackage --version b1 --key "$dir/keys/private.pem" >/dev/null
  sed "s#{{host}}#$host#g; s#{{wshost}}#ws://127.0.0.1:1#g" "$ROOT/samples/Config/velmar-game/pre-versions/2.7.0_01/velmar_android.json" \
    > "$dir/site/velmar-game/pre-versions/2.7.0_01/velmar_android.json"
  (cd "$dir/site/cdn/2.7.0/Android/1" && ls *.vpk) | sed "s#^#$host/cdn/2.7.0/Android/1/#" > "$dir/urls.txt"
}

# app_cmd DATA HOST KEY [SCENE] [FPS]: the launcher headless from start to the hot-update entry.
app_cmd() {
  echo "$APP_EXE --headless --exit-after-entry --seconds 120 --data-dir $1 --content-host $2 --trust-key $3 --scene $(app_dir)/samples/Scenes/${4:-Launcher.NoView.scene.json} --fps ${5:-60}"
}

rounds() { python3 "$ROOT/bench/rounds.py" -n "$ROUNDS" "$@"; }
