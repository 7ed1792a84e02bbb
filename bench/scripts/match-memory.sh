#!/usr/bin/env bash
# Peak resident memory of the desktop game through a whole match against the computer under
# Xvfb, read from outside (VmHWM in /proc). The match is played by keys: pick a hand card,
# then a column, one turn after another. GAME=path runs another build (a FiveHands.Desktop.dll,
# or a published executable); HOME_ONLY=1 stays on the home screen instead (its peak over 40 s).
# PARTS=1 also prints where the memory was at the largest resident size seen (memory-parts.sh).
# Usage: bench/scripts/match-memory.sh [extra game args...]
set -euo pipefail
cd "$(dirname "$0")/../.."
[ -n "${GAME:-}" ] || dotnet build src/FiveHands.Desktop -c Release -v q -nologo >/dev/null
work=$(mktemp -d)
display=:$((100 + RANDOM % 800))
Xvfb "$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=
# Each step on its own: a game that already exited must not keep Xvfb running or fail the script.
trap 'if [ -n "$game" ]; then kill "$game" 2>/dev/null || true; fi; kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 1
{
  printf 'wait 1\nclick btn_Accept\nwait 4.5\nclick DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1\n'
  if [ -n "${HOME_ONLY:-}" ]; then printf 'wait 40\n'; else
    printf 'click btn_PlayWithAI\nwait 1\nclick btn_Table\nwait 6\n'
    for turn in $(seq 0 24); do printf 'key 1\nkey %d\nwait 3\n' $((turn % 4 + 1)); done
  fi
  # The screenshot draws a second frame into a picture of its own: only when asked for, so the
  # peak is the game's and not the measurement's.
  printf 'wait 10\n'
  [ -n "${KEEP_SCREENSHOT:-}" ] && printf 'screenshot %s/end.png\n' "$work"
  printf 'quit\n'
} > "$work/match.script"
game_path=${GAME:-src/FiveHands.Desktop/bin/Release/net10.0/FiveHands.Desktop.dll}
if [[ "$game_path" == *.dll ]]; then run=(dotnet "$game_path"); else run=("$game_path"); fi
DISPLAY=$display "${run[@]}" --offline --data-dir "$work/data" --script "$work/match.script" "$@" >"$work/out.log" 2>&1 &
game=$!
peak=0
largest=0
while kill -0 "$game" 2>/dev/null; do
  hwm=$(awk '/VmHWM/ {print $2}' "/proc/$game/status" 2>/dev/null || echo 0)
  [ "${hwm:-0}" -gt "$peak" ] && peak=$hwm
  if [ -n "${PARTS:-}" ]; then
    rss=$(awk '/VmRSS/ {print $2}' "/proc/$game/status" 2>/dev/null || echo 0)
    if [ "${rss:-0}" -gt "$largest" ]; then
      largest=$rss
      bench/scripts/memory-parts.sh "$game" > "$work/parts.txt" 2>/dev/null || true
    fi
  fi
  sleep 0.5
done
wait "$game" || { echo "the game failed:"; tail -5 "$work/out.log"; exit 1; }
[ -n "${KEEP_LOG:-}" ] && cp "$work/out.log" "$KEEP_LOG"
if [ -n "${HOME_ONLY:-}" ]; then what="home screen"; else what=match; fi
echo "$what peak RSS: $((peak / 1024)) MB"
if [ -n "${PARTS:-}" ] && [ -s "$work/parts.txt" ]; then echo "parts at the largest resident size seen ($((largest / 1024)) MB):"; cat "$work/parts.txt"; fi
[ -n "${KEEP_SCREENSHOT:-}" ] && cp "$work/end.png" "$KEEP_SCREENSHOT"
exit 0
