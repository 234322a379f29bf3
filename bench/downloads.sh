#!/usr/bin/env bash
# Download benchmark, whole processes. The launcher's time for the files is its cold launch (empty data folder to the
# hot-update entry) minus its cold launch of the same package without those files (the sample modules only): both
# start with the start-up profile a first launch of the whole package leaves, so their difference is the files alone.
# Beside it, in the same rounds: curl --parallel (10 and 50 at once) and aria2c -j 10 fetching the same files to
# disk, and the machine's floor: bench/Velmar.DiskFloor (published as the app is) reads the same files from the
# site's folder, hashes each with SHA-256 and writes it to its place, 10 at a time, with no network; its time for the
# files is likewise its run over the package minus its run over the package without them. The same program with
# --urls fetches the files over HTTP with a bare HttpClient, 10 at once, and hashes and writes them the same way: the
# floor of the runtime's HTTP client ("http", its run minus its run over the package without the files).
# Servers on loopback as they come: python3 -m http.server and nginx-light (keep-alive). Cases: 2,000 x 4 KiB and
# 200 x 1 MiB from both; 10,000 x 4 KiB from nginx only (python's server needs about a minute a round for it, and
# aria2c is left out there for the same reason).
# Usage: bench/downloads.sh [python|nginx ...]   (ROUNDS=7 by default; installs nginx-light and aria2 when root)
set -euo pipefail
source "$(dirname "$0")/common.sh"
SERVERS=${*:-python nginx}
FLOOR_DIR="$ROOT/artifacts/disk-floor"
ensure_peers
bench_build
dotnet publish "$ROOT/bench/Velmar.DiskFloor" -c Release -r "$(app_rid)" --self-contained false -p:PublishReadyToRun=true \
  -o "$FLOOR_DIR" -v q -nologo >/dev/null
FLOOR="$FLOOR_DIR/Velmar.DiskFloor"
WORK=$(mktemp -d /tmp/velmar-downloads.XXXX)
PIDS=()
stop_servers() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; PIDS=(); }
trap 'stop_servers; rm -rf "$WORK"' EXIT

start_server() { # KIND SITE PORT
  case $1 in
    python) python3 -m http.server "$3" -b 127.0.0.1 -d "$2" >/dev/null 2>&1 & PIDS+=($!) ;;
    nginx)
      cat > "$2.nginx.conf" <<CONF
daemon off; worker_processes auto; pid $2.nginx.pid; error_log $2.nginx-error.log; user root;
events { worker_connections 1024; }
http { access_log off; sendfile on; types { application/octet-stream vpk; application/json json; }
  server { listen 127.0.0.1:$3; root $2; } }
CONF
      nginx -c "$2.nginx.conf" & PIDS+=($!) ;;
  esac
  wait_http "http://127.0.0.1:$3/velmar-game/pre-versions/2.7.0_01/velmar_android.json"
}

# a run's case: file count, file size and label
cases_for() {
  case $1 in
    nginx) echo "2000:4096:2,000x4KiB 10000:4096:10,000x4KiB 200:1048576:200x1MiB" ;;
    *) echo "2000:4096:2,000x4KiB 200:1048576:200x1MiB" ;;
  esac
}

for kind in $SERVERS; do
  for case_args in $(cases_for "$kind"); do
    IFS=: read -r count size label <<< "$case_args"
    CASE="$WORK/$kind-$count-$size"
    PORT=$(free_port); HOST="http://127.0.0.1:$PORT"
    PORT0=$(free_port); HOST0="http://127.0.0.1:$PORT0"
    make_site "$CASE/full" "$HOST" "$count" "$size"
    make_site "$CASE/base" "$HOST0" 0 0
    start_server "$kind" "$CASE/full/site" "$PORT"
    start_server "$kind" "$CASE/base/site" "$PORT0"
    sed 's#^#url = "#; s#$#"#' "$CASE/full/urls.txt" > "$CASE/curl.cfg"
    APP=$(app_cmd "$CASE/data" "$HOST" "$CASE/full/keys/public.pem")
    APP0=$(app_cmd "$CASE/data" "$HOST0" "$CASE/base/keys/public.pem")
    PACKAGE=cdn/2.7.0/Android/1
    OUT="$CASE/out"
    CURL="curl --parallel --silent --show-error --fail --remote-name-all --output-dir $OUT --config $CASE/curl.cfg"
    FRESH="rm -rf $CASE/data && mkdir -p $CASE/data && cp -r $CASE/profile $CASE/data/startup-profile"
    $APP > /dev/null && cp -r "$CASE/data/startup-profile" "$CASE/profile"
    PEERS=(
      "floor=rm -rf $OUT && $FLOOR $CASE/full/site/$PACKAGE $OUT"
      "floor0=rm -rf $OUT && $FLOOR $CASE/base/site/$PACKAGE $OUT"
      "http=rm -rf $OUT && $FLOOR --urls $CASE/full/urls.txt $OUT"
      "http0=rm -rf $OUT && $FLOOR --urls $CASE/base/urls.txt $OUT"
      "curl10=rm -rf $OUT && mkdir -p $OUT && $CURL --parallel-max 10"
      "curl50=rm -rf $OUT && mkdir -p $OUT && $CURL --parallel-max 50"
    )
    # "ours/floor" is the launcher's time for the files over the floor's; "ours/floor run" over the floor's whole run
    RATIOS=(--ratio "ours=cold-cold0" --ratio "floor=floor-floor0" --ratio "ours/floor=(cold-cold0)/(floor-floor0)"
      --ratio "ours/floor run=(cold-cold0)/floor" --ratio "http=http-http0" --ratio "ours/http=(cold-cold0)/(http-http0)"
      --ratio "curl10/ours=curl10/(cold-cold0)" --ratio "curl50/ours=curl50/(cold-cold0)")
    if [ "$count" -le 2000 ]; then
      PEERS+=("aria2c=rm -rf $OUT && mkdir -p $OUT && aria2c -q -j 10 -d $OUT -i $CASE/full/urls.txt")
      RATIOS+=(--ratio "aria2c/ours=aria2c/(cold-cold0)")
    fi
    echo "== $label from $kind ($(wc -l < "$CASE/full/urls.txt") package files; load average $(cut -d' ' -f1-3 /proc/loadavg))"
    rounds "${RATIOS[@]}" "cold=$FRESH && $APP" "cold0=$FRESH && $APP0" "${PEERS[@]}"
    stop_servers
  done
done
