#!/usr/bin/env bash
# Soak run: N headless demo clients (bots) against one local demo server for MINUTES; at each minute one line per
# client with its resident memory (RSS, from /proc), its managed heap (bytes in use, each generation's size after
# the last collection, committed) and its Lua heap, both as the bot itself logs them every minute.
# usage: bench/soak.sh CLIENTS MINUTES    (same build, modes and runtime settings as bench/clients.sh: ReadyToRun
#        unless R2R=0, --no-draw unless DRAW=1; BAG_EVERY=SECONDS has the bots open their bag that often, not every 7 s,
#        which shows lifetime faults of panel contents in minutes; HEAP=1 has each bot take a heap snapshot every
#        minute (heap_snapshot_every=60) and prints, per client, what grew in its Lua heap from minute 5 (the first
#        when the run is shorter) to the last, with the path that keeps each kind alive)
set -euo pipefail
source "$(dirname "$0")/demo-lib.sh"
trap bench_cleanup EXIT
bots_setup MINUTES "$@"
minutes=$count

# Heap snapshots are a setting of game_configs.dat: the bots run on a copy of the install that sets it.
if [ "${HEAP:-0}" = 1 ]; then
  cp -r "$install" "$work/install-heap"
  echo "heap_snapshot_every=60" >>"$work/install-heap/game_configs.dat"
  install=$work/install-heap
fi

pids=(); names=()
for i in $(seq "$clients"); do
  name=$(printf 'soak%03d' "$i")
  start_player "$name" "$mode" auto_login=1 bot=1 "account=$name" "quit_after=$(( minutes * 60 + 30 ))" memory_report=60 \
    ${BAG_EVERY:+"bag_every=$BAG_EVERY"}
  pids+=($player_pid); names+=("$name")
done

# reports NAME: the bot's memory lines so far.
reports() { player_log "$1" | grep -F "demo: memory" || true; }

failed=0
echo "minute client rss_mb hwm_mb chat_lines lua_kb managed_kb gen0_kb gen1_kb gen2_kb loh_kb poh_kb committed_kb gcs"
for m in $(seq "$minutes"); do
  for k in "${!pids[@]}"; do
    pid=${pids[$k]} name=${names[$k]}
    # The bot reports once a minute from its start; RSS is read as soon as its report for this minute is there.
    deadline=$(( $(now_ms) + 90000 ))
    while [ "$(reports "$name" | wc -l)" -lt "$m" ] && kill -0 "$pid" 2>/dev/null && [ "$(now_ms)" -lt "$deadline" ]; do sleep 0.2; done
    if ! kill -0 "$pid" 2>/dev/null; then
      echo "$m $name gone"; failed=1; continue
    fi
    rss=$(awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$pid/status" 2>/dev/null || echo 0)
    hwm=$(awk -v kb="$(vmhwm_kb "$pid")" 'BEGIN { printf "%.1f", kb / 1024 }')
    lines=$(player_log "$name" | grep -cF "chat from" || true)
    report=$(reports "$name" | sed -n "${m}p" | sed 's/.*demo: memory //; s/[a-z0-9_]*=//g')
    echo "$m $name $rss $hwm $lines ${report:-(no report)}"
  done
done

for k in "${!pids[@]}"; do
  name=${names[$k]}
  for _ in $(seq 300); do kill -0 "${pids[$k]}" 2>/dev/null || break; sleep 0.1; done
  code=$(player_exit_code "$name")
  [ "$code" = 0 ] || { echo "$name exited with code ${code:-(none: still running)}"; failed=1; }
  errors=$(player_log "$name" | grep -cF "[ERROR]" || true)
  [ "$errors" -eq 0 ] || { echo "$name logged $errors error(s)"; failed=1; }
done
if [ "${HEAP:-0}" = 1 ]; then
  for name in "${names[@]}"; do
    snapshots=("$work/$name"/data/profiles/heap-*s.json)
    if [ "${#snapshots[@]}" -lt 2 ] || [ ! -e "${snapshots[0]}" ]; then echo "$name: fewer than two heap snapshots"; failed=1; continue; fi
    from=${snapshots[$(( ${#snapshots[@]} > 5 ? 4 : 0 ))]}
    echo
    echo "$name: Lua heap growth $(basename "$from") -> $(basename "${snapshots[-1]}")"
    grep -h "heap snapshot of" <(player_log "$name") | tail -1 | sed 's/.*profiler: /  last /'
    dotnet "$player_dll" --heap-diff "$from,${snapshots[-1]}" || failed=1
  done
fi
exit "$failed"
