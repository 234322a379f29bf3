# Builds the desktop app compiled ahead into artifacts/app, as ./run.sh and the benchmarks run it. Sourced.
app_dir() { echo "$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)/artifacts/app"; }

# the digest of what the last publish was made from, beside the published app
app_stamp() { echo "$(app_dir).stamp"; }

# the runtime identifier of this machine (ReadyToRun code is per processor)
app_rid() {
  case "$(uname -m)" in
    aarch64|arm64) echo linux-arm64 ;;
    *) echo linux-x64 ;;
  esac
}

# app_inputs_digest: one digest over the inputs of the published app: every file under src/ and samples/ (build
# output in bin/ and obj/ aside), the contract files the sample game embeds, the build and package props, the SDK
# version, the runtime identifier and the instruction set.
app_inputs_digest() {
  local root; root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  (
    cd "$root"
    dotnet --version
    app_rid
    app_isa
    find src samples tools/evm-chain/contracts -type d \( -name bin -o -name obj \) -prune -o -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum
    for f in Directory.Build.props Directory.Packages.props global.json NuGet.config nuget.config; do
      [ -f "$f" ] && sha256sum "$f"
    done
    true
  ) | sha256sum | cut -d' ' -f1
}

# app_publish_needed: true unless the published app is there and was made from the inputs as they are now.
app_publish_needed() {
  [ -x "$(app_dir)/Velmar.App" ] && [ -f "$(app_stamp)" ] && [ "$(cat "$(app_stamp)")" = "$(app_inputs_digest)" ] && return 1
  return 0
}

# app_isa: the instruction set of this machine's processor that code compiled ahead may assume, as an x86-64
# level (v3: AVX2, v4: AVX-512); empty elsewhere, for the compiler's default. Code compiled for a lower level than
# the processor has is thrown away at run time wherever it asked whether wider vectors are there, and compiled again
# at first use: the runtime's own text, span and search code among it.
app_isa() {
  case "$(uname -m)" in
    x86_64|amd64) ;;
    *) return 0 ;;
  esac
  local flags; flags=" $(grep -m1 '^flags' /proc/cpuinfo 2>/dev/null | cut -d: -f2) "
  has() { local f; for f in "$@"; do [[ "$flags" == *" $f "* ]] || return 1; done; }
  if has avx2 bmi1 bmi2 fma abm movbe f16c; then
    if has avx512f avx512bw avx512cd avx512dq avx512vl; then echo x86-64-v4; else echo x86-64-v3; fi
  fi
}

# publish_ahead PROJECT OUT: publishes a project self-contained with its runtime, all of it compiled ahead
# (ReadyToRun) into one composite image for this machine's instruction set (app_isa): the runtime's code and the
# project's share one version bubble, so the generic code instantiated over the project's types (every async
# method's state machine among it) is compiled ahead too instead of at first use.
publish_ahead() {
  local isa; isa=$(app_isa)
  # the instruction set is no input of the incremental build: an image made for another one is made again
  [ "$(cat "$2/.instruction-set" 2>/dev/null)" = "$isa" ] || rm -rf "$1/obj/Release/net10.0/$(app_rid)/R2R"
  dotnet publish "$1" -c Release -r "$(app_rid)" --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true ${isa:+"-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:$isa"} \
    -o "$2" -v q -nologo
  echo "$isa" > "$2/.instruction-set"
}

# publish_app: publishes the app when an input changed since the last publish (see app_inputs_digest).
publish_app() {
  app_publish_needed || return 0
  local root digest; root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  digest=$(app_inputs_digest) # taken before the build, so an edit made during it publishes again next time
  rm -f "$(app_stamp)"
  # an app published before on the shared runtime leaves outputs (its runtime settings, separate images) that an
  # incremental self-contained build takes for current
  if [ -d "$(app_dir)" ] && [ ! -f "$(app_dir)/Velmar.App.r2r.dll" ]; then
    rm -rf "$(app_dir)"
    find "$root/src" "$root/samples" -type d -path "*/Release/net10.0/$(app_rid)" -prune -exec rm -rf {} +
  fi
  publish_ahead "$root/src/Velmar.App" "$(app_dir)"
  echo "$digest" > "$(app_stamp)"
}

# virtual_display: starts a virtual X display (Xvfb, on a free display number, with a cookie of its own, never reset
# when its last client leaves, so a window opened as another closes finds it) in a session of its own and exports
# DISPLAY and XAUTHORITY. A Ctrl+C or a termination request for this process group then reaches
# the app, not the display, and the app ends as it does with a real one. The display stops once this process (the
# app, after exec) has ended: a watcher waits for a lock that this process holds and inherits to the app.
virtual_display() {
  local dir number cookie xvfb hold
  dir=$(mktemp -d /tmp/velmar-display.XXXXXX)
  cookie=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  # one entry for any address and display number: the number is known only once the server runs
  : > "$dir/auth"
  echo "ffff 0000  0000  0012 4d49542d4d414749432d434f4f4b49452d31 0010 $cookie" | xauth -q -f "$dir/auth" nmerge -
  mkfifo "$dir/number"
  setsid Xvfb -displayfd 3 -auth "$dir/auth" -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$dir/number" </dev/null >/dev/null 2>"$dir/log" &
  xvfb=$!
  if ! read -r number < "$dir/number"; then
    echo "The virtual display did not start:" >&2; cat "$dir/log" >&2; rm -rf "$dir"; return 1
  fi
  exec {hold}>"$dir/lock"
  flock "$hold"
  setsid sh -c 'flock "$1/lock" true; kill "$2" 2>/dev/null; rm -rf "$1"' _ "$dir" "$xvfb" {hold}>&- </dev/null >/dev/null 2>&1 &
  export DISPLAY=":$number" XAUTHORITY="$dir/auth"
  echo "Virtual display $DISPLAY" >&2
}
