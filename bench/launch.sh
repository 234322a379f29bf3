#!/usr/bin/env bash
# Launch benchmark, whole processes in rounds: the warm launch (data folder and start-up profile left by earlier
# runs, nothing to fetch) from process start to the hot-update entry and out, headless, beside a console hello-world
# published the same way (scripts/app.sh), in the same rounds:
# - against a content host on loopback: without the progress view at the default 60 fps and unpaced (--fps 0), and
#   with the view at 60 fps;
# - the launch ./run.sh gives: the launcher scene with its progress view, the embedded content host, the published
#   app, at 60 fps; beside it the same scene and host without the view's component, so their difference is the
#   view's easing (each launcher step waits until the eased bar shows it complete, by design).
# Usage: bench/launch.sh   (ROUNDS=7 by default)
set -euo pipefail
source "$(dirname "$0")/common.sh"
bench_build
WORK=$(mktemp -d /tmp/velmar-launch.XXXX)
SERVER=""
trap '[ -n "$SERVER" ] && kill "$SERVER" 2>/dev/null; rm -rf "$WORK"' EXIT

# the hello-world is kept built under artifacts/: a composite publish of the runtime takes a minute the first time
HELLO="$ROOT/artifacts/bench/hello"
mkdir -p "$HELLO/src"
cat > "$HELLO/src/hello.csproj" <<'PROJ'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings></PropertyGroup>
</Project>
PROJ
echo 'Console.WriteLine("Hello, World!");' > "$HELLO/src/Program.cs"
publish_ahead "$HELLO/src" "$HELLO/out" >/dev/null

PORT=$(free_port); HOST="http://127.0.0.1:$PORT"
make_site "$WORK/case" "$HOST" 0 0
$TOOL serve --root "/=$WORK/case/site" --port "$PORT" >/dev/null 2>&1 & SERVER=$!
wait_http "$HOST/ip"
KEY="$WORK/case/keys/public.pem"

# the launch ./run.sh gives, headless: the default scene and the embedded host; the same without the view's component
SCENES="$(app_dir)/samples/Scenes"
python3 - "$SCENES/Launcher.scene.json" "$WORK/Launcher.WithoutProgressView.scene.json" <<'PY'
import json, sys
scene = json.load(open(sys.argv[1]))
def strip(objects):
    for o in objects:
        o["components"] = [c for c in o.get("components", []) if c.get("type") != "Velmar.UpdateResourceForm"]
        strip(o.get("children", []))
strip(scene["objects"])
json.dump(scene, open(sys.argv[2], "w"), indent=1)
PY
runsh_cmd() { # DATA [SCENE]
  echo "$APP_EXE --headless --exit-after-entry --seconds 120 --data-dir $1${2:+ --scene $2}"
}

# each data folder is filled by a first run and its start-up profile written by a second: the launches below are warm
warm_up() { "$@" >/dev/null; "$@" > "$WORK/trace.log"; grep -q "\[HotfixEntry\] returned" "$WORK/trace.log" \
  || { echo "the entry was not reached: $*" >&2; tail -20 "$WORK/trace.log" >&2; exit 1; }; }
warm_up $(app_cmd "$WORK/data" "$HOST" "$KEY"); cp "$WORK/trace.log" "$WORK/noview.log"
warm_up $(runsh_cmd "$WORK/run-data"); cp "$WORK/trace.log" "$WORK/runsh.log"
warm_up $(runsh_cmd "$WORK/bare-data" "$WORK/Launcher.WithoutProgressView.scene.json")

echo "== warm launch to the entry, whole process, beside a hello-world published the same way"
rounds --ratio "60fps/hello=warm60/hello" --ratio "unpaced/hello=unpaced/hello" \
  --ratio "run.sh/hello=runsh/hello" --ratio "easing=runsh-noeasing" --ratio "easing/run.sh=(runsh-noeasing)/runsh" \
  "hello=$HELLO/out/hello" \
  "warm60=$(app_cmd "$WORK/data" "$HOST" "$KEY")" \
  "unpaced=$(app_cmd "$WORK/data" "$HOST" "$KEY" Launcher.NoView.scene.json 0)" \
  "view60=$(app_cmd "$WORK/data" "$HOST" "$KEY" Launcher.scene.json)" \
  "runsh=$(runsh_cmd "$WORK/run-data")" \
  "noeasing=$(runsh_cmd "$WORK/bare-data" "$WORK/Launcher.WithoutProgressView.scene.json")"
echo "(warm60, unpaced: no view, external host; view60: the launcher scene with its view, external host; runsh: as"
echo " ./run.sh launches, headless; noeasing: the same without the progress view's component; easing = runsh - noeasing,"
echo " the view's easing the launcher steps wait for by design)"
echo "== where one warm launch (no view, 60 fps) spends its time: the start-up trace"
grep -o '\[StartupTrace\] Hotfix Startup.*' "$WORK/noview.log"
echo "== the same for the launch ./run.sh gives: each step waits for the eased bar"
grep -o '\[StartupTrace\] Hotfix Startup.*' "$WORK/runsh.log"
