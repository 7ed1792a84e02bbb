#!/usr/bin/env bash
# Process CPU of the desktop game resting on its home screen (a new player: consent accepted,
# the day's reward claimed and its pop-up closed), measured from outside over a window of seconds. Needs Xvfb.
# With BOBBING=1 the reward is left unclaimed, so its button bobs on the home screen.
# GAME=path runs another build (a FiveHands.Desktop.dll, or a published executable).
# Usage: bench/scripts/idle-cpu.sh [seconds=30] [extra game args...]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-30}; shift || true
[ -n "${GAME:-}" ] || dotnet build src/FiveHands.Desktop -c Release -v q -nologo >/dev/null
data=$(mktemp -d)
display=:$((100 + RANDOM % 800))
Xvfb "$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=
# Each step on its own: a game that already exited must not keep Xvfb running or fail the script.
trap 'if [ -n "$game" ]; then kill "$game" 2>/dev/null || true; fi; kill "$xvfb" 2>/dev/null || true; rm -rf "$data"' EXIT
sleep 1
if [ -n "${BOBBING:-}" ]; then claim=''; else claim='click btn_Claim\nwait 2\n'; fi
printf "wait 1\nclick btn_Accept\nwait 4.5\n${claim}click DailyRewardsUI/Fit/Container/Panel/btn_Close\n" > "$data/home.script"
game_path=${GAME:-src/FiveHands.Desktop/bin/Release/net10.0/FiveHands.Desktop.dll}
if [[ "$game_path" == *.dll ]]; then run=(dotnet "$game_path"); else run=("$game_path"); fi
DISPLAY=$display "${run[@]}" --offline --data-dir "$data" --script "$data/home.script" "$@" >/dev/null 2>&1 &
game=$!
sleep 15 # start-up, the way to the home screen and the background content generation settle
ticks() { awk '{print $14 + $15}' "/proc/$game/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks); s0=$(date +%s.%N)
sleep "$seconds"
t1=$(ticks); s1=$(date +%s.%N)
awk -v t="$((t1 - t0))" -v hz="$hz" -v a="$s0" -v b="$s1" 'BEGIN { printf "idle CPU: %.1f%% of one core over %.0f s\n", 100 * t / hz / (b - a), b - a }'
