# Sourced by ./run and ./test: what a fresh Debian machine lacks, installed only when missing.
# Apart from the .NET 10 SDK, these are all the machine needs ("prepared" in the README).

# The C compiler that builds LuaKit's native shim (src/Kits/LuaKit/Native) with every build.
BUILD_PACKAGES=(gcc libc6-dev)
# Fonts the texts need: fc-match, Latin and Cyrillic faces, and a Chinese one.
FONT_PACKAGES=(fontconfig fonts-dejavu-core fonts-wqy-microhei)
# A virtual screen for the window when the machine has no display.
DISPLAY_PACKAGES=(xvfb xauth)
# The C Lua modules that LuaKit's cjson and lpeg (with re.lua) are compared with in the tests.
TEST_PACKAGES=(lua-cjson lua-lpeg)

# Installs the Debian packages given that are not installed yet, saying which; stops with a clear message when it
# cannot (not root, no sudo).
install_missing() {
  local missing=() pkg
  for pkg in "$@"; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=()
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null; then
      sudo=(sudo)
    else
      echo "Missing Debian packages: ${missing[*]}. Install them as root: apt-get install ${missing[*]}" >&2
      exit 1
    fi
  fi
  echo "Installing: ${missing[*]}"
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

# Stops with a clear message when the .NET SDK is not on PATH.
require_dotnet() {
  if ! command -v dotnet >/dev/null; then
    echo "The .NET 10 SDK (dotnet) is not on PATH; install it first: https://dotnet.microsoft.com/download" >&2
    exit 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
}

# True when there is no display to open a window on.
no_display() {
  [ -z "${DISPLAY:-}" ]
}

# The virtual screen the window opens on when there is no display. The display number is searched from a random
# start: on a busy machine several xvfb-run -a started together from :99 can take the same number, and the loser's
# display then refuses clients now and then, which crashes the window library. -noreset: an X server resets itself
# when its last client leaves and refuses connections meanwhile, and each test process connects anew.
VIRTUAL_SCREEN=(xvfb-run -a -n "$((200 + RANDOM % 700))" -s "-screen 0 1920x1080x24 -noreset")
