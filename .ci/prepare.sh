# Sourced by ./run and ./test: what a fresh Debian machine lacks, installed only when missing (apart from the .NET 10
# SDK, these are all the machine needs: "prepared" in the README); the virtual screen; children that signals reach.

# The C compiler that builds LuaKit's native shim (src/Kits/LuaKit/Native) with every build.
BUILD_PACKAGES=(gcc libc6-dev)
# Fonts the texts need: fc-match, Latin and Cyrillic faces, and a Chinese one.
FONT_PACKAGES=(fontconfig fonts-dejavu-core fonts-wqy-microhei)
# A virtual screen for the window when the machine has no display.
DISPLAY_PACKAGES=(xvfb xauth)
# The C Lua modules that LuaKit's cjson and lpeg (with re.lua) are compared with in the tests; python3, whose sqlite3
# module holds a store's lock from another process in the preferences tests.
TEST_PACKAGES=(lua-cjson lua-lpeg python3)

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
  # To standard error: a Lua run of ./run keeps standard output for its chunk.
  echo "Installing: ${missing[*]}" >&2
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

# Starts a virtual screen (Xvfb) for the window when the machine has no display, and exports DISPLAY and XAUTHORITY
# for the children. The server picks a free display number itself (-displayfd), so several started together never
# share one. -noreset: an X server resets itself when its last client leaves and refuses connections meanwhile, and
# each test process connects anew. Its own session keeps a terminal's Ctrl+C from ending it before the game.
start_virtual_screen() {
  VIRTUAL_SCREEN_AUTH=$(mktemp)
  local cookie log number
  cookie=$(mcookie)
  log=$(mktemp)
  # The server takes every cookie of its file whatever display it names; the client's entry follows once the
  # number is known.
  xauth -q -f "$VIRTUAL_SCREEN_AUTH" add :0 . "$cookie"
  exec {VIRTUAL_SCREEN_FD}< <(exec setsid Xvfb -displayfd 1 -auth "$VIRTUAL_SCREEN_AUTH" -nolisten tcp -noreset \
    -screen 0 1920x1080x24 2>"$log")
  VIRTUAL_SCREEN_PID=$!
  if ! read -r -u "$VIRTUAL_SCREEN_FD" number; then
    echo "The virtual screen (Xvfb) did not start:" >&2
    cat "$log" >&2
    rm -f "$log" "$VIRTUAL_SCREEN_AUTH"
    exit 1
  fi
  rm -f "$log"
  xauth -q -f "$VIRTUAL_SCREEN_AUTH" add ":$number" . "$cookie"
  export DISPLAY=":$number" XAUTHORITY="$VIRTUAL_SCREEN_AUTH"
  trap stop_virtual_screen EXIT
}

# Ends the virtual screen, if one was started, and waits until it is gone.
stop_virtual_screen() {
  [ -n "${VIRTUAL_SCREEN_PID:-}" ] || return 0
  kill -TERM "$VIRTUAL_SCREEN_PID" 2>/dev/null || true
  wait "$VIRTUAL_SCREEN_PID" 2>/dev/null || true
  exec {VIRTUAL_SCREEN_FD}<&-
  rm -f "$VIRTUAL_SCREEN_AUTH"
  VIRTUAL_SCREEN_PID=
}

# Starts a command as a child that TERM, INT and HUP sent to this script reach (FORWARD_PID); wait_forwarding waits
# for it. Without this, a signal would end the script alone and leave the child running. The child gets Ctrl+C back
# (a background child would ignore it). The last signal that came is kept in FORWARD_SIGNAL (TERM, INT, HUP; empty
# when none), so the caller can tell a child that was stopped from one that failed. The traps are set before the child
# starts, so a signal is never lost in between.
start_forwarding() {
  FORWARD_SIGNAL=
  FORWARD_PENDING=
  FORWARD_PID=
  trap 'forward_signal TERM' TERM
  trap 'forward_signal INT' INT
  trap 'forward_signal HUP' HUP
  ( trap - INT QUIT; exec "$@" ) &
  FORWARD_PID=$!
  # Only a signal that came before the child's id was known is still to pass on: one that came after has been
  # passed on by forward_signal already, and the child must get it once.
  if [ -n "$FORWARD_PENDING" ]; then kill -"$FORWARD_PENDING" "$FORWARD_PID" 2>/dev/null || true; fi
  FORWARD_PENDING=
}

# Passes a signal on to the child of start_forwarding, once it has started (else keeps it for start_forwarding), and
# keeps its name.
forward_signal() {
  FORWARD_SIGNAL=$1
  if [ -n "$FORWARD_PID" ]; then
    kill -"$1" "$FORWARD_PID" 2>/dev/null || true
  else
    FORWARD_PENDING=$1
  fi
}

# The exit code of a run that a signal ended, as shells give it (128 + the signal's number): HUP 129, INT 130, TERM 143.
signal_exit_code() {
  case "$1" in HUP) echo 129 ;; INT) echo 130 ;; TERM) echo 143 ;; esac
}

# Waits until the child of start_forwarding has ended and returns its exit code.
wait_forwarding() {
  # A trapped signal interrupts wait before the child has ended; the last wait gives the child's own code.
  while kill -0 "$FORWARD_PID" 2>/dev/null; do wait "$FORWARD_PID" || true; done
  local status=0
  wait "$FORWARD_PID" || status=$?
  trap - TERM INT HUP
  return "$status"
}

# Runs a command through start_forwarding and wait_forwarding.
run_forwarding() {
  start_forwarding "$@"
  wait_forwarding
}
