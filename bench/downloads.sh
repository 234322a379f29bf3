#!/usr/bin/env bash
# Download benchmark, whole processes: the launcher's cold launch (empty data folder to the hot-update entry) minus
# its warm launch (nothing to fetch) is the time the launcher spends on the files; beside it, in the same rounds,
# curl --parallel (10 and 50 at once) and aria2c -j 10 fetch the same files to disk. Servers on loopback as they come:
# python3 -m http.server and nginx-light (keep-alive). Cases: 2,000 x 4 KiB and 200 x 1 MiB.
# Usage: bench/downloads.sh [python|nginx ...]   (ROUNDS=7 by default; installs nginx-light and aria2 when root)
set -euo pipefail
source "$(dirname "$0")/common.sh"
SERVERS=${*:-python nginx}
ensure_peers
bench_build
WORK=$(mktemp -d /tmp/velmar-downloads.XXXX)
SERVER=""
trap '[ -n "$SERVER" ] && kill "$SERVER" 2>/dev/null; rm -rf "$WORK"' EXIT

start_server() { # KIND SITE PORT
  case $1 in
    python) python3 -m http.server "$3" -b 127.0.0.1 -d "$2" >/dev/null 2>&1 & SERVER=$! ;;
    nginx)
      cat > "$WORK/nginx.conf" <<CONF
daemon off; worker_processes auto; pid $WORK/nginx.pid; error_log $WORK/nginx-error.log; user root;
events { worker_connections 1024; }
http { access_log off; sendfile on; types { application/octet-stream vpk; application/json json; }
  server { listen 127.0.0.1:$3; root $2; } }
CONF
      nginx -c "$WORK/nginx.conf" & SERVER=$! ;;
  esac
  wait_http "http://127.0.0.1:$3/velmar-game/pre-versions/2.7.0_01/velmar_android.json"
}

for kind in $SERVERS; do
  for spec in "2000 4096 2,000x4KiB" "200 1048576 200x1MiB"; do
    set -- $spec
    PORT=$(free_port); HOST="http://127.0.0.1:$PORT"; CASE="$WORK/$kind-$1"
    make_site "$CASE" "$HOST" "$1" "$2"
    start_server "$kind" "$CASE/site" "$PORT"
    sed 's#^#url = "#; s#$#"#' "$CASE/urls.txt" > "$CASE/curl.cfg"
    APP=$(app_cmd "$CASE/data" "$HOST" "$CASE/keys/public.pem")
    OUT="$CASE/out"
    CURL="curl --parallel --silent --show-error --fail --remote-name-all --output-dir $OUT --config $CASE/curl.cfg"
    # both launches start with the start-up profile a first launch leaves, so that their difference is the files
    $APP > /dev/null && cp -r "$CASE/data/startup-profile" "$CASE/profile"
    echo "== $3 from $kind ($(wc -l < "$CASE/urls.txt") package files)"
    rounds \
      --ratio "curl10/ours=curl10/(cold-warm)" --ratio "curl50/ours=curl50/(cold-warm)" --ratio "aria2c/ours=aria2c/(cold-warm)" \
      "cold=rm -rf $CASE/data && mkdir -p $CASE/data && cp -r $CASE/profile $CASE/data/startup-profile && $APP" \
      "warm=$APP" \
      "curl10=rm -rf $OUT && mkdir -p $OUT && $CURL --parallel-max 10" \
      "curl50=rm -rf $OUT && mkdir -p $OUT && $CURL --parallel-max 50" \
      "aria2c=rm -rf $OUT && mkdir -p $OUT && aria2c -q -j 10 -d $OUT -i $CASE/urls.txt"
    kill "$SERVER"; wait "$SERVER" 2>/dev/null || true; SERVER=""
  done
done
