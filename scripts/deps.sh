# Debian packages the window and its tests need. Sourced by run.sh and test.sh.
VELMAR_DEBS="xvfb xauth libgl1 libgl1-mesa-dri libegl1 fonts-dejavu-core fonts-droid-fallback libxtst6 python3"

ensure_deps() {
  local missing=()
  for p in $VELMAR_DEBS; do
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
