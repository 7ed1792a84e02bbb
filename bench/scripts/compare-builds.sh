#!/usr/bin/env bash
# The desktop game's start-up, memory and idle figures for two (or more) builds side by side:
# each measure runs the builds in turn (A, B, A, B, ...) so the machine's load falls on all
# alike, and prints each build's median with the load average beside it. Every single run
# holds the shared bench lock, so other measurements on the machine never overlap one.
# A BUILD is a FiveHands.Desktop.dll (run with dotnet) or a published FiveHands.Desktop.
# Usage: bench/scripts/compare-builds.sh [--rounds N] [--what LIST] BUILD [BUILD...]
#   LIST: any of first-frame,server,home,match,rest,bobbing (default: all of them)
#   N: rounds per measure (default 5; first-frame runs 3 starts per round)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=5
what=first-frame,server,home,match,rest,bobbing
builds=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --what) what=$2; shift 2 ;;
    *) builds+=("$(realpath "$1")"); shift ;;
  esac
done
[ ${#builds[@]} -gt 0 ] || { sed -n 2,9p "$0"; exit 2; }
lock=${BENCH_LOCK:-/work/wt/bench.lock}
locked() { if [ -e "$(dirname "$lock")" ]; then flock -w 900 "$lock" "$@"; else "$@"; fi; }
dotnet build bench/FiveHands.Bench -c Release -v q -nologo >/dev/null
bench=bench/FiveHands.Bench/bin/Release/net10.0/FiveHands.Bench.dll
load() { cut -d' ' -f1-3 /proc/loadavg; }
median() { sort -n | awk '{v[NR]=$1} END {if (NR==0) print "-"; else if (NR%2) print v[(NR+1)/2]; else print (v[NR/2]+v[NR/2+1])/2}'; }

# one_run MEASURE BUILD: prints one number
one_run() {
  local measure=$1 build=$2
  case "$measure" in
    first-frame|server)
      local flag=(); [ "$measure" = server ] && flag=(--server)
      locked xvfb-run -a -s "-screen 0 1920x1280x24" dotnet "$bench" first-frame "$build" --runs 3 "${flag[@]}" \
        | awk -F'|' '/^\| 1 \|/ {split($7, a, " "); print a[1]}' ;;
    home) GAME="$build" HOME_ONLY=1 locked bench/scripts/match-memory.sh | awk '/peak RSS/ {print $(NF-1)}' ;;
    match) GAME="$build" locked bench/scripts/match-memory.sh | awk '/peak RSS/ {print $(NF-1)}' ;;
    rest) GAME="$build" locked bench/scripts/idle-cpu.sh 20 | awk '/idle CPU/ {sub("%", "", $3); print $3}' ;;
    bobbing) GAME="$build" BOBBING=1 locked bench/scripts/idle-cpu.sh 20 | awk '/idle CPU/ {sub("%", "", $3); print $3}' ;;
  esac
}

declare -A unit=([first-frame]="ms to the first frame shown, offline" [server]="ms to the first frame shown, with the room server"
                 [home]="MB peak RSS on the home screen" [match]="MB peak RSS through a match" [rest]="% of a core at rest on the home screen"
                 [bobbing]="% of a core with the daily reward bobbing")
for i in "${!builds[@]}"; do echo "build $((i + 1)): ${builds[$i]}"; done
IFS=, read -ra measures <<< "$what"
for measure in "${measures[@]}"; do
  declare -A got=()
  loads=""
  for round in $(seq 1 "$rounds"); do
    for i in "${!builds[@]}"; do
      # A run that failed (a display taken by someone else, a crash) is shown and left out of the median.
      value=$(one_run "$measure" "${builds[$i]}" 2>/dev/null) || true
      [[ "$value" =~ ^[0-9.]+$ ]] || value=failed
      got[$i]="${got[$i]:-} $value"
      loads="$loads$(load); "
      echo "  $measure round $round build $((i + 1)): $value"
    done
  done
  echo "$measure (${unit[$measure]}), medians of $rounds rounds:"
  for i in "${!builds[@]}"; do
    echo "  build $((i + 1)): $(tr ' ' '\n' <<< "${got[$i]}" | grep -E '^[0-9.]+$' | median)   (all:${got[$i]})"
  done
  echo "  load averages seen: ${loads% }"
  unset got
done
