#!/usr/bin/env bash
# Launch benchmark, whole processes in rounds: the warm launch (data folder and start-up profile left by a first run,
# nothing to fetch) from process start to the hot-update entry and out, headless, against the content host on
# loopback: without the progress view at the default 60 fps and unpaced (--fps 0), and with the progress view at
# 60 fps; beside it, in the same rounds, a console hello-world on the same runtime. The app runs as ./run.sh runs it
# (compiled ahead).
# Usage: bench/launch.sh   (ROUNDS=7 by default)
set -euo pipefail
source "$(dirname "$0")/common.sh"
bench_build
WORK=$(mktemp -d /tmp/velmar-launch.XXXX)
SERVER=""
trap '[ -n "$SERVER" ] && kill "$SERVER" 2>/dev/null; rm -rf "$WORK"' EXIT

mkdir -p "$WORK/hello"
cat > "$WORK/hello/hello.csproj" <<'PROJ'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings></PropertyGroup>
</Project>
PROJ
echo 'Console.WriteLine("Hello, World!");' > "$WORK/hello/Program.cs"
dotnet build "$WORK/hello" -c Release -o "$WORK/hello/out" -v q -nologo >/dev/null

PORT=$(free_port); HOST="http://127.0.0.1:$PORT"
make_site "$WORK/case" "$HOST" 0 0
$TOOL serve --root "/=$WORK/case/site" --port "$PORT" >/dev/null 2>&1 & SERVER=$!
wait_http "$HOST/ip"
KEY="$WORK/case/keys/public.pem"
$(app_cmd "$WORK/data" "$HOST" "$KEY") >/dev/null # fills the data folder: the launches below are warm
$(app_cmd "$WORK/data" "$HOST" "$KEY") > "$WORK/trace.log"
grep -q "\[HotfixEntry\] returned" "$WORK/trace.log" || { echo "the entry was not reached" >&2; tail -20 "$WORK/trace.log" >&2; exit 1; }
echo "== warm launch to the entry, whole process"
rounds --ratio "60fps/hello=warm60/hello" \
  "hello=$WORK/hello/out/hello" \
  "warm60=$(app_cmd "$WORK/data" "$HOST" "$KEY")" \
  "unpaced=$(app_cmd "$WORK/data" "$HOST" "$KEY" Launcher.NoView.scene.json 0)" \
  "view60=$(app_cmd "$WORK/data" "$HOST" "$KEY" Launcher.scene.json)"
echo "== where one warm launch (no view, 60 fps) spends its time: the start-up trace"
grep -o '\[StartupTrace\] Hotfix Startup.*' "$WORK/trace.log"
