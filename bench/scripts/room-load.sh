#!/usr/bin/env bash
# The room service's load figures, each its own run of the load tool under the shared bench lock:
#   single   the one server against the bare hub: 10,000 players, a warm-up, five interleaved runs
#   cluster  three clustered processes and Redis holding CLUSTER_PLAYERS (30,000), in the same run
#            as the one server at SINGLE_PLAYERS (17,000; past that it keeps its last connections for sources that hold few, under its 19,000 cap), a
#            message every MESSAGE_MS (2000) per room
#   small    the cluster beside the one server at 2,000 players and the tool's default rate
#   kill     one of three clustered processes killed under load: every acknowledged buffered call
#            must arrive exactly once, and each room on the dead process must come back
# The binaries are copied aside first, so a build during a run cannot change what is measured.
# Usage: bench/scripts/room-load.sh [single|cluster|small|kill]... (default: single cluster kill)
# Ports: the one server from PORT (7480), the cluster's front-ends from CLUSTER_PORT (7400; Redis at +50).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/FiveHands.Bench -c Release -v q -nologo >/dev/null
dotnet build src/FiveHands.RoomCluster -c Release -v q -nologo >/dev/null
snap=$(mktemp -d)
trap 'rm -rf "$snap"' EXIT
mkdir -p "$snap/bench/FiveHands.Bench/bin/Release" "$snap/src/FiveHands.RoomCluster/bin/Release"
cp -r bench/FiveHands.Bench/bin/Release/net10.0 "$snap/bench/FiveHands.Bench/bin/Release/"
cp -r src/FiveHands.RoomCluster/bin/Release/net10.0 "$snap/src/FiveHands.RoomCluster/bin/Release/"
tool=(dotnet "$snap/bench/FiveHands.Bench/bin/Release/net10.0/FiveHands.Bench.dll")
port=${PORT:-7480}
cluster_port=${CLUSTER_PORT:-7400}
lock=${BENCH_LOCK:-/work/wt/bench.lock}
run() {
  echo "== $* ($(date -u +%H:%M:%S) UTC; uptime:$(uptime | sed 's/.*load average/ load average/'))"
  if [ -e "$lock" ]; then flock -w 900 "$lock" timeout 900 "${tool[@]}" "$@"; else timeout 900 "${tool[@]}" "$@"; fi
  echo "== done; uptime:$(uptime | sed 's/.*load average/ load average/')"
}
[ $# -gt 0 ] || set -- single cluster kill
for figure in "$@"; do
  case "$figure" in
    single) run load --players 10000 --runs 5 --port "$port" ;;
    cluster) run load --only rooms --cluster 3 --players "${CLUSTER_PLAYERS:-30000}" --single-players "${SINGLE_PLAYERS:-17000}" \
      --message-ms "${MESSAGE_MS:-2000}" --ramp 2000 --workers 8 --runs 3 --port "$port" --cluster-port "$cluster_port" ;;
    small) run load --only rooms --cluster 3 --players 2000 --runs 3 --port "$port" --cluster-port "$cluster_port" ;;
    kill) run cluster-kill --rooms 300 --seconds 30 --port "$cluster_port" ;;
    *) echo "unknown figure '$figure' (single, cluster, small, kill)" >&2; exit 2 ;;
  esac
done
