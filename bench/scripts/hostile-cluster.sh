#!/usr/bin/env bash
# The attack rows (connection exhaustion, flood, code sweep, buffer fill) against one server and
# against a cluster of three processes and Redis, one after the other, each under the shared
# bench lock; then the same rows aimed at one front-end only, the honest pair on the other two.
# Every row prints the load average beside it. Loopback only (127.x.y.z).
# Usage: bench/scripts/hostile-cluster.sh [seconds=25] [hostile=200] [cap per process=2000]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-25}; hostile=${2:-200}; cap=${3:-2000}
dotnet build src/FiveHands.RoomCluster -c Release -v q -nologo >/dev/null
dotnet build bench/FiveHands.Bench -c Release -v q -nologo >/dev/null
bench=bench/FiveHands.Bench/bin/Release/net10.0/FiveHands.Bench.dll
# The buffer fill first: the flooders open rooms too, and would spend the addresses' opening budgets before it.
rows=exhaust,fill,sweep,flood
lock=${BENCH_LOCK:-/work/wt/bench.lock}
run() { if [ -e "$(dirname "$lock")" ]; then flock -w 900 "$lock" timeout 600 "$@"; else timeout 600 "$@"; fi; }
uptime
echo "== one server"
run dotnet "$bench" load --attack "$rows" --hostile "$hostile" --seconds "$seconds" --server-cap "$cap" --port 7780
uptime
echo "== cluster of 3, attackers on every front-end"
run dotnet "$bench" load --attack "$rows" --hostile "$hostile" --seconds "$seconds" --server-cap "$cap" --cluster 3 --port 7700
uptime
echo "== cluster of 3, attackers on the first front-end only"
run dotnet "$bench" load --attack "$rows" --hostile "$hostile" --seconds "$seconds" --server-cap "$cap" --cluster 3 --one-front --port 7700
uptime
