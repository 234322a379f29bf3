# Debian packages the window and its tests need. Sourced by run.sh and test.sh.
VELMAR_DEBS="xvfb xauth libgl1 libgl1-mesa-dri libegl1 fonts-dejavu-core fonts-droid-fallback libxtst6 python3"

# ensure_debs PKG...: installs the Debian packages that are missing through apt-get when running as root;
# otherwise names them and fails.
ensure_debs() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing: ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Missing Debian packages: ${missing[*]}" >&2
    echo "Install them with: sudo apt-get install ${missing[*]}" >&2
    return 1
  fi
}

ensure_deps() {
  # shellcheck disable=SC2086
  ensure_debs $VELMAR_DEBS
}

# The local EVM development chain (anvil, from the npm registry) that the wallet tests run against.
VELMAR_EVM_DIR="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)/tools/evm-chain"
# anvil comes as one npm package per processor, which npm picks for the machine it installs on
case "$(uname -m)" in
  x86_64|amd64) VELMAR_ANVIL_ARCH=amd64 ;;
  aarch64|arm64) VELMAR_ANVIL_ARCH=arm64 ;;
  *) VELMAR_ANVIL_ARCH="" ;;
esac
VELMAR_ANVIL="$VELMAR_EVM_DIR/node_modules/@foundry-rs/anvil-linux-$VELMAR_ANVIL_ARCH/bin/anvil"

ensure_evm_chain() {
  [ -n "$VELMAR_ANVIL_ARCH" ] || { echo "The local EVM chain has no package for this processor ($(uname -m)); x86-64 and arm64 have one." >&2; return 1; }
  [ -x "$VELMAR_ANVIL" ] && return 0
  # npm may come from elsewhere than Debian (as here): only without one are Debian's installed
  command -v npm >/dev/null 2>&1 || ensure_debs nodejs npm || { echo "npm is needed for the local EVM chain." >&2; return 1; }
  echo "Installing the local EVM chain into $VELMAR_EVM_DIR" >&2
  # only the chain binary: the contract compiler (dev dependencies) is for scripts that rebuild the test contract
  (cd "$VELMAR_EVM_DIR" && npm ci --omit=dev --ignore-scripts --no-audit --no-fund --loglevel=error)
}
