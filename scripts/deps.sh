# Installs what a fresh Debian/Ubuntu machine lacks, with sudo when not root. Sourced by run.sh and test.sh.
install_deps() {
  local purpose=$1
  local want=(libgl1-mesa-dri fonts-dejavu-core fonts-droid-fallback libluajit-5.1-2 lua-cjson libchipmunk7)
  if [ "$purpose" = test ] || [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
    want+=(xvfb xauth)
  fi
  # The window tests play the program with real X input; the sample scripts are linted with luacheck;
  # the player's-build tests publish the builds (natives from Debian's sources, with gcc and
  # mingw-w64) and run the Windows one under Wine.
  if [ "$purpose" = test ]; then
    want+=(xdotool x11-utils imagemagick lua-check gcc make dpkg-dev xz-utils binutils openssl mingw-w64 wine wine64 zip unzip fonts-dejavu-extra)
  fi
  local missing=()
  for pkg in "${want[@]}"; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    echo "installing: ${missing[*]}" >&2
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
  fi
  if ! command -v dotnet >/dev/null; then
    echo "the .NET 10 SDK is needed (dotnet on PATH): https://learn.microsoft.com/dotnet/core/install/linux" >&2
    exit 1
  fi
}
