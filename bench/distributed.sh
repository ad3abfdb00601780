#!/usr/bin/env bash
# A load run on a small cluster made on this machine: the demo server, a Locust master and WORKERS Locust workers,
# each in a network namespace of its own with its own address on a bridge, the server's link delayed by
# DELAY_MS +- JITTER_MS each way (40 +- 10; vde_switch and wirefilter, as this kernel has no netem). USERS bots run
# headless over the workers for SECONDS (Locust's -u, -r and -t); then the master's figures and their checks.
# usage: bench/distributed.sh USERS [WORKERS [SECONDS]]    (as root; WORKERS 3, SECONDS 60 unless given)
#   RATE=N       users started a second (default 5: a player's start takes about a second of CPU)
#   PLAYER=DLL GAME=DIR SERVER=DLL   run these instead of building (bench/build-bots.sh; CONFIGURATION, R2R as there)
#   KEEP=1       keep the run's folder (Locust's CSV and HTML reports, every user's log and event lines)
# Every address is in a private /24 that lives only inside the namespaces made here; nothing is routed anywhere
# else. Every namespace and every process in them is removed at the end, however the run ends.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
users=${1:-} workers=${2:-3} seconds=${3:-60}
if [ $# -lt 1 ] || [ $# -gt 3 ] || ! [[ $users =~ ^[1-9][0-9]*$ && $workers =~ ^[1-9][0-9]?$ && $seconds =~ ^[1-9][0-9]*$ ]]; then
  echo "usage: $0 USERS [WORKERS [SECONDS]]   (WORKERS 1 to 99)" >&2
  exit 2
fi
if [ "$(id -u)" -ne 0 ]; then
  echo "$0: network namespaces need root" >&2
  exit 1
fi
delay=${DELAY_MS:-40} jitter=${JITTER_MS:-10}
rate=${RATE:-5}
bash "$root/scripts/system-packages.sh"

if [ -n "${PLAYER:-}" ] && [ -n "${GAME:-}" ] && [ -n "${SERVER:-}" ]; then
  player=$PLAYER game=$GAME server=$SERVER
else
  built=$(bash "$root/bench/build-bots.sh")
  player=$(sed -n 's/^player=//p' <<<"$built") game=$(sed -n 's/^game=//p' <<<"$built") server=$(sed -n 's/^server=//p' <<<"$built")
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/gameshell-distributed-XXXXXX")
id=gsd$$
subnet=10.137.37
made=()

cleanup() {
  local ns pid
  for ns in "${made[@]}"; do
    for pid in $(ip netns pids "$ns" 2>/dev/null); do kill -TERM "$pid" 2>/dev/null || true; done
  done
  for ns in "${made[@]}"; do
    for _ in $(seq 30); do [ -z "$(ip netns pids "$ns" 2>/dev/null)" ] && break; sleep 0.1; done
    for pid in $(ip netns pids "$ns" 2>/dev/null); do kill -KILL "$pid" 2>/dev/null || true; done
    ip netns del "$ns" 2>/dev/null || true
  done
  if [ "${KEEP:-0}" = 1 ]; then echo "the run's folder: $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

netns_add() {
  ip netns add "$1"
  made+=("$1")
  ip -n "$1" link set lo up
}

# host NAME ADDRESS BRIDGE: a namespace $id-NAME whose eth0 has ADDRESS, its other end on BRIDGE of the network.
host() {
  local ns=$id-$1
  netns_add "$ns"
  ip -n "$net" link add "p-$1" type veth peer name eth0 netns "$ns"
  ip -n "$net" link set "p-$1" master "$3" up
  ip -n "$ns" addr add "$2/24" dev eth0
  ip -n "$ns" link set eth0 up
}

# The network: a bridge in a namespace of its own. The server's link goes through a bridge of its own, a hub on
# tap A, wirefilter, and tap B on the network's bridge: every packet to or from the server waits there.
net=$id-net
netns_add "$net"
ip -n "$net" link add br0 type bridge
ip -n "$net" link add brs type bridge
ip -n "$net" tuntap add tapa mode tap
ip -n "$net" tuntap add tapb mode tap
ip -n "$net" link set tapa master brs
ip -n "$net" link set tapb master br0
for dev in br0 brs tapa tapb; do ip -n "$net" link set "$dev" up; done
ip netns exec "$net" vde_switch --daemon --hub --tap tapa --sock "$work/vde" </dev/null >"$work/vde_switch.log" 2>&1
for _ in $(seq 50); do [ -S "$work/vde/ctl" ] && break; sleep 0.1; done
ip netns exec "$net" setsid -f sh -c "sleep infinity | wirefilter -v '$work/vde:tap://tapb' -d $delay+$jitter" \
  </dev/null >"$work/wirefilter.log" 2>&1

server_ip=$subnet.10 master_ip=$subnet.2
host srv "$server_ip" brs
host mst "$master_ip" br0
for i in $(seq "$workers"); do host "w$i" "$subnet.$((20 + i))" br0; done

echo "cluster: server $server_ip (link delayed ${delay} ms +- ${jitter} ms each way), master $master_ip, $workers workers $subnet.21-$((20 + workers))"
ip netns exec "$id-srv" dotnet "$server" --listen "$server_ip" --login-port 7101 --main-port 7102 --http-port 7180 \
  >"$work/server.out" 2>&1 &
for _ in $(seq 300); do grep -q "^listening " "$work/server.out" && break; sleep 0.1; done
grep -q "^listening " "$work/server.out" || { echo "the demo server did not start:" >&2; cat "$work/server.out" >&2; exit 1; }

# The link as a TCP client sees it: the time to connect (one round trip), from the master's host.
ip netns exec "$id-mst" python3 - "$server_ip" <<'EOF'
import socket, statistics, sys, time
times = []
for _ in range(9):
    t = time.perf_counter()
    socket.create_connection((sys.argv[1], 7180), timeout=5).close()
    times.append((time.perf_counter() - t) * 1000)
    time.sleep(0.05)
print(f"link round trip (TCP connect, 9 tries): min {min(times):.1f} ms, median {statistics.median(times):.1f} ms, max {max(times):.1f} ms")
EOF

locustfile=$root/bench/locust/locustfile.py
for i in $(seq "$workers"); do
  mkdir -p "$work/w$i"
  (cd "$work/w$i" && exec ip netns exec "$id-w$i" locust -f "$locustfile" --worker --master-host "$master_ip" --master-port 5557 \
    --gameshell-player "$player" --gameshell-game "$game" --gameshell-work-dir "$work/w$i" >"$work/w$i.out" 2>&1) &
done
echo "running $users users over $workers workers for $seconds s, $rate started a second"
set +e
(cd "$work" && ip netns exec "$id-mst" timeout $((seconds + 180)) locust -f "$locustfile" --master \
  --master-bind-host "$master_ip" --master-bind-port 5557 --expect-workers "$workers" --expect-workers-max-wait 120 \
  --headless -u "$users" -r "$rate" -t "${seconds}s" --only-summary --csv "$work/run" --html "$work/run.html" \
  --gameshell-server "$server_ip" --gameshell-login-port 7101 --gameshell-http-port 7180 \
  --gameshell-report "$work/report.json" >"$work/master.out" 2>&1)
code=$?
set -e
# The workers quit with the master; one that does not is stopped by the clean-up.
for i in $(seq "$workers"); do
  for _ in $(seq 100); do [ -z "$(ip netns pids "$id-w$i")" ] && break; sleep 0.1; done
done
if [ ! -s "$work/report.json" ]; then
  echo "the master wrote no report (exit code $code):" >&2
  tail -n 30 "$work/master.out" >&2
  exit 1
fi
python3 "$root/bench/locust/report.py" "$work/report.json" "$work" "$users" $((2 * delay))
