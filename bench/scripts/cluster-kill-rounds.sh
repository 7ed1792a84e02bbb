#!/usr/bin/env bash
# Kill runs of the room cluster, interleaved: a silo without players, then a front-end with
# players, ROUNDS times each, every run under the shared bench lock with the machine's load
# beside it. Needs src/FiveHands.RoomCluster and bench/FiveHands.Bench built in Release.
# Usage: bench/scripts/cluster-kill-rounds.sh [ROUNDS=2] [ROOMS=200] [SECONDS=20] [PORT=7100]
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-2} rooms=${2:-200} seconds=${3:-20} port=${4:-7100}
lock=${BENCH_LOCK:-/work/wt/bench.lock}
locked() { if [ -e "$(dirname "$lock")" ]; then flock -w 900 "$lock" "$@"; else "$@"; fi; }
for round in $(seq 1 "$rounds"); do
  for kill in silo front; do
    echo "=== round $round, --kill $kill; uptime: $(uptime)"
    locked dotnet run --project bench/FiveHands.Bench -c Release --no-build -- \
      cluster-kill --rooms "$rooms" --seconds "$seconds" --port "$port" --kill "$kill" || echo "(run reported a fault)"
    echo "=== after; uptime: $(uptime)"
  done
done
