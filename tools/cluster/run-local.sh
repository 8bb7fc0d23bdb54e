#!/usr/bin/env bash
# A whole deployment on this machine's loopback: redis-server, two masters and three game nodes.
# Prints one line per node ("master 127.0.0.1:5055") and stops them all on Ctrl+C (or SIGTERM).
#
#   tools/cluster/run-local.sh                 # masters on 5055-5056, game nodes on 5060-5062, Redis on 6390
#   MASTER_PORT=7055 GAME_PORT=7060 REDIS_PORT=7390 tools/cluster/run-local.sh
#
# Clients connect to either master (e.g. the game with --server 127.0.0.1:5055). Each node's log goes to
# $LOG_DIR/<role>-<port>.log (default: a fresh temporary directory, printed at start).
#
#   NETNS=1 tools/cluster/run-local.sh         # as root: each node in a network namespace of its own
#
# With NETNS=1 every node gets a namespace (ip netns) with an address of its own on a bridge
# (10.77.0.0/24 by default, NETNS_SUBNET=10.77.0), as if each were a machine: Redis listens on the
# bridge's address, the lines name each node's own address, and Ctrl+C removes the namespaces again.
set -euo pipefail
cd "$(dirname "$0")/../.."

master_port=${MASTER_PORT:-5055}
game_port=${GAME_PORT:-5060}
redis_port=${REDIS_PORT:-6390}
masters=${MASTERS:-2}
games=${GAMES:-3}
log_dir=${LOG_DIR:-$(mktemp -d -t korvane-cluster.XXXXXX)}
netns=${NETNS:-}
subnet=${NETNS_SUBNET:-10.77.0}
bridge=korvane-br0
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
namespaces=()
stop() {
  trap - INT TERM EXIT
  # Nodes first (masters and game nodes say goodbye to their clients and to Redis), Redis last.
  for ((i = ${#pids[@]} - 1; i >= 0; i--)); do
    kill -TERM "${pids[$i]}" 2>/dev/null || true
  done
  for pid in "${pids[@]}"; do
    wait "$pid" 2>/dev/null || true
  done
  # A namespace takes its end of the veth pair with it, and the pair goes.
  for ns in "${namespaces[@]}"; do
    ip netns del "$ns" 2>/dev/null || true
  done
  [ -n "$netns" ] && ip link del "$bridge" 2>/dev/null
  echo "stopped"
}
trap stop INT TERM EXIT

host=127.0.0.1
if [ -n "$netns" ]; then
  if ! command -v ip >/dev/null 2>&1; then
    echo "NETNS=1 needs ip(8) (Debian package iproute2)" >&2
    exit 1
  fi
  if ! ip link add "$bridge" type bridge 2>"$log_dir/netns.log"; then
    echo "NETNS=1: cannot make network namespaces here ($(cat "$log_dir/netns.log")); run as root" >&2
    exit 1
  fi
  host=$subnet.1
  ip addr add "$host/24" dev "$bridge"
  ip link set "$bridge" up
fi

# A namespace of its own for the node, with the next address on the bridge (in $node_address).
next_address=2
node_address=
add_namespace() { # name
  local ns="korvane-$1" n=$next_address
  next_address=$((next_address + 1))
  ip netns add "$ns"
  namespaces+=("$ns")
  ip link add "kvh$n" type veth peer name "kvn$n" netns "$ns"
  ip link set "kvh$n" master "$bridge" up
  ip -n "$ns" addr add "$subnet.$n/24" dev "kvn$n"
  ip -n "$ns" link set "kvn$n" up
  ip -n "$ns" link set lo up
  node_address=$subnet.$n
}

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
# In namespaces the nodes reach Redis over the bridge (protected mode would turn them away; only the
# bridge's own network reaches that address).
redis_args=(--bind "$host")
[ -n "$netns" ] && redis_args=(--bind "$host" 127.0.0.1 --protected-mode no)
redis-server --port "$redis_port" "${redis_args[@]}" --save "" --appendonly no --daemonize no \
  >"$log_dir/redis-$redis_port.log" 2>&1 &
pids+=($!)
wait_for_log "$log_dir/redis-$redis_port.log" "Ready to accept connections"
echo "redis $host:$redis_port"

start_node() { # role port
  local log="$log_dir/$1-$2.log" address=127.0.0.1 run=()
  if [ -n "$netns" ]; then
    add_namespace "$1-$2"
    address=$node_address
    run=(ip netns exec "korvane-$1-$2")
  fi
  "${run[@]}" dotnet "$server" --role "$1" --port "$2" --redis "$host:$redis_port" --node-id "$1-$2" \
    --public-host "$address" >"$log" 2>&1 &
  pids+=($!)
  wait_for_log "$log" "server listening on port $2"
  echo "$1 $address:$2"
}

for ((i = 0; i < games; i++)); do start_node game $((game_port + i)); done
for ((i = 0; i < masters; i++)); do start_node master $((master_port + i)); done
echo "ready; Ctrl+C stops every node"
wait
