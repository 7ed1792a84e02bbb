#!/usr/bin/env bash
# Starts the room service as a cluster on this machine: one Redis and N server processes, each
# a silo and a SignalR front-end. Usage: deploy/run-cluster.sh [N] [first HTTP port]
#   deploy/run-cluster.sh 3 5171   ->  front-ends on 5171, 5172, 5173; Redis on 6390
# Environment: FIVEHANDS_CLUSTER_DIR (state, logs, pids; default /tmp/fivehands-cluster),
# REDIS_PORT (6390), SILO_PORT (11111) and GATEWAY_PORT (30000) for the first process (the next
# ones count up), BIND (the address the front-ends listen on; 127.0.0.1).
# Stop everything it started with: deploy/run-cluster.sh stop
set -euo pipefail
cd "$(dirname "$0")/.."

dir="${FIVEHANDS_CLUSTER_DIR:-/tmp/fivehands-cluster}"
redis_port="${REDIS_PORT:-6390}"
silo_port="${SILO_PORT:-11111}"
gateway_port="${GATEWAY_PORT:-30000}"
bind="${BIND:-127.0.0.1}"

# The servers first (they leave the cluster in Redis on the way out), then Redis.
stop() {
  pids=()
  for pid_file in "$dir"/server-*.pid; do
    [ -e "$pid_file" ] || continue
    pid="$(cat "$pid_file")"
    kill "$pid" 2>/dev/null && pids+=("$pid")
    rm -f "$pid_file"
  done
  for pid in "${pids[@]}"; do
    for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$pid" 2>/dev/null || true
  done
  if [ -e "$dir/redis.pid" ]; then
    kill "$(cat "$dir/redis.pid")" 2>/dev/null || true
    rm -f "$dir/redis.pid"
  fi
}

if [ "${1:-}" = stop ]; then stop; exit 0; fi
count="${1:-3}"
first_port="${2:-5171}"

command -v redis-server >/dev/null || { echo "redis-server is missing (apt-get install redis-server)" >&2; exit 1; }
mkdir -p "$dir/redis"
# Every room's state is written before its call is answered: Redis keeps it on disk as well.
redis-server --port "$redis_port" --bind 127.0.0.1 --dir "$dir/redis" --appendonly yes --save "" \
  --daemonize no > "$dir/redis.log" 2>&1 &
echo $! > "$dir/redis.pid"
for _ in $(seq 50); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done

dotnet build src/FiveHands.RoomCluster -c Release -v quiet -nologo >/dev/null
app=src/FiveHands.RoomCluster/bin/Release/net10.0/FiveHands.RoomCluster.dll
for i in $(seq 0 $((count - 1))); do
  port=$((first_port + i))
  dotnet "$app" --urls "http://$bind:$port" \
    --Cluster:Redis "127.0.0.1:$redis_port" --Cluster:SiloPort $((silo_port + i)) --Cluster:GatewayPort $((gateway_port + i)) \
    > "$dir/server-$port.log" 2>&1 &
  echo $! > "$dir/server-$port.pid"
done
for i in $(seq 0 $((count - 1))); do
  port=$((first_port + i))
  for _ in $(seq 100); do curl -fs "http://127.0.0.1:$port/health" 2>/dev/null | grep -q '"cluster":"active"' && break; sleep 0.2; done
  echo "http://$bind:$port: $(curl -fs "http://127.0.0.1:$port/health" || echo 'not answering; see '"$dir/server-$port.log")"
done
