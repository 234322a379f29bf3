#!/usr/bin/env bash
# Window benchmark: the app in its window (under a virtual display when there is none) runs to the game's scene and
# rests there with nothing changing; the processor time it uses over the next SECONDS, in cores (1.0 = one core
# busy), read from /proc before and after, three times. Usage: bench/window.sh [SECONDS]   (default 5)
set -euo pipefail
source "$(dirname "$0")/common.sh"
source "$ROOT/scripts/deps.sh"
ensure_deps
bench_build
SECONDS_IDLE=${1:-5}
WORK=$(mktemp -d /tmp/velmar-window.XXXX)
SERVER=""; APP_PID=""
trap '[ -n "$APP_PID" ] && kill "$APP_PID" 2>/dev/null; [ -n "$SERVER" ] && kill "$SERVER" 2>/dev/null; rm -rf "$WORK"' EXIT
PORT=$(free_port); HOST="http://127.0.0.1:$PORT"
make_site "$WORK/case" "$HOST" 0 0
$TOOL serve --root "/=$WORK/case/site" --port "$PORT" >/dev/null 2>&1 & SERVER=$!
wait_http "$HOST/ip"
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
HZ=$(getconf CLK_TCK)
for run in 1 2 3; do
  LOG="$WORK/app-$run.log"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$APP_EXE" --data-dir "$WORK/data" --content-host "$HOST" \
    --trust-key "$WORK/case/keys/public.pem" --seconds 120 > "$LOG" 2>&1 &
  APP_PID=$!
  for _ in $(seq 600); do grep -q "\[HotfixEntry\] returned" "$LOG" && break; sleep 0.1; done
  grep -q "\[HotfixEntry\] returned" "$LOG" || { echo "the entry was not reached" >&2; tail "$LOG" >&2; exit 1; }
  sleep 1 # the entry's own first frames
  PID=$(pgrep -f "^$APP_EXE --data-dir $WORK/data" | head -1)
  a=$(ticks "$PID"); sleep "$SECONDS_IDLE"; b=$(ticks "$PID")
  python3 -c "print(f'run $run: {($b - $a) / $HZ / $SECONDS_IDLE:.3f} cores over $SECONDS_IDLE s at the game scene')"
  kill "$PID" 2>/dev/null || true; wait "$APP_PID" 2>/dev/null || true; APP_PID=""
done
