#!/usr/bin/env bash
# A whole deployment on this machine's loopback: redis-server, two masters and three game nodes.
# Prints one line per node ("master 127.0.0.1:5055") and stops them all on Ctrl+C (or SIGTERM).
#
#   tools/cluster/run-local.sh                 # masters on 5055-5056, game nodes on 5060-5062, Redis on 6390
#   MASTER_PORT=7055 GAME_PORT=7060 REDIS_PORT=7390 tools/cluster/run-local.sh
#
# Clients connect to either master (e.g. the game with --server 127.0.0.1:5055). Each node's log goes to
# $LOG_DIR/<role>-<port>.log (default: a fresh temporary directory, printed at start).
set -euo pipefail
cd "$(dirname "$0")/../.."

master_port=${MASTER_PORT:-5055}
game_port=${GAME_PORT:-5060}
redis_port=${REDIS_PORT:-6390}
masters=${MASTERS:-2}
games=${GAMES:-3}
log_dir=${LOG_DIR:-$(mktemp -d -t korvane-cluster.XXXXXX)}
mkdir -p "$log_dir"

if ! command -v redis-server >/dev/null 2>&1; then
  echo "redis-server is not installed (Debian package redis-server: apt-get install redis-server)" >&2
  exit 1
fi

server=src/Korvane.Server/bin/Release/net10.0/Korvane.Server.dll
if [ -z "${NO_BUILD:-}" ]; then
  dotnet build src/Korvane.Server -c Release -v quiet -nologo >"$log_dir/build.log" 2>&1 \
    || { echo "build failed, see $log_dir/build.log" >&2; exit 1; }
fi

pids=()
stop() {
  trap - INT TERM EXIT
  # Nodes first (masters and game nodes say goodbye to their clients and to Redis), Redis last.
  for ((i = ${#pids[@]} - 1; i >= 0; i--)); do
    kill -TERM "${pids[$i]}" 2>/dev/null || true
  done
  for pid in "${pids[@]}"; do
    wait "$pid" 2>/dev/null || true
  done
  echo "stopped"
}
trap stop INT TERM EXIT

wait_for_log() { # file text
  for _ in $(seq 1 200); do
    grep -q "$2" "$1" 2>/dev/null && return 0
    sleep 0.05
  done
  echo "no \"$2\" in $1:" >&2
  tail -n 5 "$1" >&2
  return 1
}

echo "logs in $log_dir"
redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --daemonize no \
  >"$log_dir/redis-$redis_port.log" 2>&1 &
pids+=($!)
wait_for_log "$log_dir/redis-$redis_port.log" "Ready to accept connections"
echo "redis 127.0.0.1:$redis_port"

start_node() { # role port
  local log="$log_dir/$1-$2.log"
  dotnet "$server" --role "$1" --port "$2" --redis "127.0.0.1:$redis_port" --node-id "$1-$2" \
    --public-host 127.0.0.1 >"$log" 2>&1 &
  pids+=($!)
  wait_for_log "$log" "server listening on port $2"
  echo "$1 127.0.0.1:$2"
}

for ((i = 0; i < games; i++)); do start_node game $((game_port + i)); done
for ((i = 0; i < masters; i++)); do start_node master $((master_port + i)); done
echo "ready; Ctrl+C stops every node"
wait
