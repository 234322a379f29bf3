#!/usr/bin/env bash
# Runs every test. Installs what a fresh Debian machine lacks for them (Xvfb, Mesa's GL drivers, fonts)
# through apt-get when run as root; otherwise says what to install. Arguments go to each project's `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"
source ./scripts/deps.sh
source ./scripts/app.sh
ensure_deps
ensure_evm_chain
dotnet restore Velmar.slnx
dotnet build Velmar.slnx --no-restore -c Debug

# The test projects run side by side, one `dotnet test` each. A project with window tests gets a virtual display of
# its own: windows of two projects on one display would overlap, and GL read-back of covered pixels is undefined.
# Each project's output is printed whole when it ends; the exit code is the worst of theirs.
logs=$(mktemp -d /tmp/velmar-tests.XXXXXX)
trap 'rm -rf "$logs"' EXIT
export VELMAR_TEST_LOGS=$logs

# run_project DIR ARGS...: one test project, its output kept in $VELMAR_TEST_LOGS until it ends.
run_project() {
  local dir=$1 name rc=0
  shift
  name=$(basename "$dir")
  if grep -rqsE --include='*.cs' --exclude-dir=bin --exclude-dir=obj 'WindowCollection|WindowFact|WindowTheory' "$dir"; then
    # stopped once this shell has ended; a failure to start fails the project
    if ! virtual_display 2>"$VELMAR_TEST_LOGS/$name.xvfb"; then
      echo "$name: $(cat "$VELMAR_TEST_LOGS/$name.xvfb")" >&2
      echo 1 > "$VELMAR_TEST_LOGS/$name.rc"
      return 1
    fi
  fi
  dotnet test "$dir" --no-build -c Debug "$@" > "$VELMAR_TEST_LOGS/$name.log" 2>&1 || rc=$?
  echo "$rc" > "$VELMAR_TEST_LOGS/$name.rc"
  flock "$VELMAR_TEST_LOGS/.print" cat "$VELMAR_TEST_LOGS/$name.log"
}
export -f run_project virtual_display

# xargs rather than background jobs of this shell: those would start with SIGINT ignored, which the signal tests need
projects=(tests/*/*.csproj)
printf '%s\n' "${projects[@]%/*}" | xargs -P "${VELMAR_TEST_JOBS:-${#projects[@]}}" -I{} bash -c 'run_project "$@"' run_project {} "$@" || true

worst=0
for p in "${projects[@]%/*}"; do
  name=$(basename "$p")
  rc=$(cat "$logs/$name.rc" 2>/dev/null || echo 1)
  [ "$rc" -ne 0 ] && echo "$name: exit $rc" >&2
  [ "$rc" -gt "$worst" ] && worst=$rc
done
exit "$worst"
