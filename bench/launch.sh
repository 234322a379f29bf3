#!/usr/bin/env bash
# Launch benchmark: cold launch (empty data folder to the hot-update entry, 200 package files of 64 KiB, headless,
# the launcher scene without the progress view) beside curl fetching the same files from the same host; warm launch
# (nothing to fetch) with peak memory; and the same warm launch with the progress view, step by step.
# Usage: bench/launch.sh [RUNS]   (needs curl and /usr/bin/time)
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${1:-3}
PORT=${PORT:-5599}
HOST="http://127.0.0.1:$PORT"
dotnet build src/Velmar.App -c Release -v q -nologo >/dev/null
APP=src/Velmar.App/bin/Release/net10.0
TOOL="dotnet src/Velmar.ContentHost/bin/Release/net10.0/Velmar.ContentHost.dll"
WORK=$(mktemp -d /tmp/velmar-launch-bench.XXXX)
trap 'kill -9 $SERVER 2>/dev/null || true; rm -rf "$WORK"' EXIT

mkdir -p "$WORK/source" "$WORK/docs/velmar-game/pre-versions/2.7.0_01"
cp -r "$APP/sample-content/." "$WORK/source/"
for i in $(seq -w 0 199); do mkdir -p "$WORK/source/Assets/Bench/f$i"; head -c 65536 /dev/urandom > "$WORK/source/Assets/Bench/f$i/data.bin"; done
$TOOL keygen --out "$WORK/keys" >/dev/null
$TOOL pack --source "$WORK/source" --out "$WORK/pkg" --package DefaultPackage --version b1 --key "$WORK/keys/private.pem"
sed "s#{{host}}#$HOST#g; s#{{wshost}}#ws://127.0.0.1:$PORT#g" samples/Config/velmar-game/pre-versions/2.7.0_01/velmar_android.json \
  > "$WORK/docs/velmar-game/pre-versions/2.7.0_01/velmar_android.json"
$TOOL serve --root "/=$WORK/docs" --root "/cdn/2.7.0/Android/1=$WORK/pkg" --port "$PORT" >/dev/null &
SERVER=$!
sleep 0.5; kill -0 "$SERVER" 2>/dev/null || { echo "the content host did not start (port $PORT in use? set PORT=...)" >&2; exit 1; }
for _ in $(seq 50); do curl -sf "$HOST/ip" >/dev/null && break; sleep 0.1; done

run_app() { # data-dir scene -> prints "wall_s peak_kib trace_end_s"
  local out; out=$( { /usr/bin/time -f "TIME %e %M" dotnet "$APP/Velmar.App.dll" --headless --fps 0 --exit-after-entry --seconds 120 \
      --data-dir "$1" --scene "$APP/samples/Scenes/$2" --content-host "$HOST" --trust-key "$WORK/keys/public.pem" > "$WORK/last.log"; } 2>&1 )
  grep -q "\[HotfixEntry\] returned" "$WORK/last.log" || { echo "entry not reached" >&2; tail -20 "$WORK/last.log" >&2; exit 1; }
  local t; t=$(grep -o 'Hotfix Startup end +[0-9.]*s' "$WORK/last.log" | grep -o '[0-9.]*')
  echo "$(echo "$out" | awk '/^TIME/{print $2, $3}') $t"
}

ls "$WORK/pkg"/*.vpk | sed "s#$WORK/pkg#$HOST/cdn/2.7.0/Android/1#" > "$WORK/urls.txt"
echo "package files: $(wc -l < "$WORK/urls.txt")"
echo "== cold launch (empty data folder -> entry, no view): wall s, peak KiB, launch->entry s"
for r in $(seq "$RUNS"); do rm -rf "$WORK/data"; run_app "$WORK/data" Launcher.NoView.scene.json; done
echo "== curl --parallel --parallel-max 10, the same files: wall s"
for r in $(seq "$RUNS"); do
  s=$(date +%s.%N); curl -sf --parallel --parallel-max 10 $(sed 's#^#-o /dev/null #' "$WORK/urls.txt"); e=$(date +%s.%N)
  python3 -c "print(round($e - $s, 3))"
done
echo "== warm launch (nothing to fetch, no view): wall s, peak KiB, launch->entry s"
for r in $(seq "$RUNS"); do run_app "$WORK/data" Launcher.NoView.scene.json; done
echo "== warm launch with the progress view: wall s, peak KiB, launch->entry s; trace of the last run:"
for r in $(seq "$RUNS"); do run_app "$WORK/data" Launcher.scene.json; done
grep -o '\[StartupTrace\] Hotfix Startup.*' "$WORK/last.log"
