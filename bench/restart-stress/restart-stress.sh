#!/usr/bin/env bash
# Restarts the desktop game from Lua again and again, each restart 0 to MAX_FRAMES frames after the game's start (while
# its playground scene may still be loading), in one headless process with the embedded development server, then
# counts what went wrong. Not a test: a run by hand (a few thousand restarts take about a second each).
#
#   bench/restart-stress/restart-stress.sh [RESTARTS] [MAX_FRAMES] [SEED]     # defaults: 3000 2 1
#
# Every tenth game waits for its playground scene before it restarts, so a scene lost for good ends the run within
# 30 s (exit code 2, naming the script line); the last game must show its scene too. The run's files stay in the
# folder it prints. With ORVEX_GAME set to a built Orvex.Desktop (a copy of the build output, so that builds
# meanwhile leave it alone), that one runs instead of ./run.
set -euo pipefail
repo=$(cd "$(dirname "$0")/../.." && pwd)
restarts=${1:-3000}
max_frames=${2:-2}
RANDOM=${3:-1}
work=$(mktemp -d /tmp/orvex-restart-stress.XXXXXX)

for ((f = 0; f <= max_frames; f++)); do
  cat > "$work/restart$f.lua" <<LUA
io.stdout:setvbuf('line')
local Env = CS.Orvex.Framework.FrameworkEnvironment
-- The next "wait text Taps: 0" must only match the game the restart brings back.
CS.UiKit.GRoot.Instance:GetChild("TapGame"):GetChild("text_score").Text = "old game"
print("stress: restart $f frames after the start")
-- Info lines show the loads the restart cuts short (until the next launcher sets the level back).
CS.AppKit.LogManager.DefaultLevel = CS.AppKit.LogLevel.Info
if $f == 0 then
    Env.Environment:Restart()
else
    local seen = 0
    function LuaUpdateEvent()
        seen = seen + 1
        if seen == $f then Env.Environment:Restart() end
    end
    Env.Environment:Init()
end
LUA
done

{
  echo "wait page state=soft"
  echo "click UpdatePrompt/btn_confirm"
  for ((i = 1; i <= restarts; i++)); do
    echo "wait text Taps: 0"
    if ((i % 10 == 0)); then echo "wait text Contacts: 0"; fi
    echo "lua $work/restart$((RANDOM % (max_frames + 1))).lua"
  done
  echo "wait text Taps: 0"
  echo "wait text Contacts: 0"
  echo "quit"
} > "$work/script.txt"

echo "restart stress: $restarts restarts, 0 to $max_frames frames after each start; files in $work"
set +e
"${ORVEX_GAME:-$repo/run}" --headless --data-dir "$work/data" --ui-script "$work/script.txt" > "$work/out.txt" 2> "$work/err.txt"
code=$?
set -e
log="$work/data/logs/orvex.log"
done_count=$(grep -c "^stress: restart" "$work/out.txt" || true)
failed=$(grep -c "failed to load" "$log" || true)
taken=$(grep -c "already loaded" "$log" || true)
cut=$(grep -c "the load the closed game asked for ended" "$log" || true)
echo "exit code $code; restarts done $done_count of $restarts; failed scene loads $failed (of them \"already loaded\": $taken)"
echo "scene loads a restart cut short, as far as the log shows them: $cut"
for ((f = 0; f <= max_frames; f++)); do
  echo "  restarted $f frames after the start: $(grep -c "^stress: restart $f frames" "$work/out.txt" || true)"
done
grep -m 3 "failed to load" "$log" || true
[ "$code" -eq 0 ] && [ "$failed" -eq 0 ]
