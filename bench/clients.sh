#!/usr/bin/env bash
# Load run: N headless demo clients (bots) against one local demo server for SECONDS, then one line per figure.
# usage: bench/clients.sh N SECONDS    (bots run with --no-draw, which draws nothing; DRAW=1 runs them --headless,
#        with a draw phase; the player is published ReadyToRun first, R2R=0 runs the plain build instead;
#        PER_PROCESS=K runs the clients K to a player process (--bots K), 1 by default; a process's memory and CPU
#        are shared evenly among its clients in the figures per client; CHAT_EVERY=SECONDS has each bot say a line
#        about that often, within a quarter either way)
# The chat load: every client shows every line of the room, so the lines each client takes a second grow with the
# room. Up to 100 clients each bot says a line every 3 to 5 s, the bots' own rate: about 25 lines a second in a room
# of 100. A larger room says about as much, not more: each bot speaks every CLIENTS/25 s on average (40 s at 1,000,
# 120 s at 3,000), so the room still says about 25 lines a second and each client shows them all. A world chat of
# thousands does not say hundreds of lines a second, and no client could show them: it takes at most 10 messages a
# frame. CHAT_EVERY sets the bots' rate instead.
set -euo pipefail
source "$(dirname "$0")/demo-lib.sh"
trap bench_cleanup EXIT
per=${PER_PROCESS:-1}
if ! [[ $per =~ ^[1-9][0-9]*$ ]]; then echo "PER_PROCESS needs a positive whole number" >&2; exit 2; fi
if [ "$per" -gt 1 ] && [ "${DRAW:-0}" = 1 ]; then echo "PER_PROCESS runs bots without drawing; DRAW=1 needs PER_PROCESS=1" >&2; exit 2; fi
bots_setup SECONDS "$@"
seconds=$count
room_lines_per_second=25
chat_every=${CHAT_EVERY:-}
if [ -z "$chat_every" ] && [ "$clients" -gt 100 ]; then chat_every=$(( clients / room_lines_per_second )); fi

server_ticks0=$(cpu_ticks "$server_pid"); server_ms0=$(now_ms)
# Clients by index (0-based): name and process; processes: name, first client, client count and /proc readings.
names=(); proc_of=()
pids=(); pnames=(); pfirst=(); pcount=(); started=(); peak=(); peak_pss=(); ticks=(); last_seen=(); entered_ticks=(); entered_ms=()
for i in $(seq "$clients"); do
  if [ "$per" -eq 1 ]; then name=$(printf 'bot%03d' "$i"); else name=bot$i; fi
  names+=("$name"); proc_of+=($(( (i - 1) / per )))
done
for (( p = 0; p * per < clients; p++ )); do
  first=$(( p * per + 1 )); n=$(( clients - p * per < per ? clients - p * per : per ))
  started+=($(now_ms))
  if [ "$per" -eq 1 ]; then
    name=${names[$p]}
    start_player "$name" "$mode" auto_login=1 bot=1 "account=$name" "quit_after=$seconds" ${chat_every:+"chat_every=$chat_every"}
  else
    name=$(printf 'proc%03d' "$p")
    for (( i = first; i < first + n; i++ )); do
      write_overrides "bot$i" auto_login=1 bot=1 "account=bot$i" "quit_after=$seconds" ${chat_every:+"chat_every=$chat_every"}
    done
    start_bots "$name" "$first" "$n"
  fi
  pids+=($player_pid); pnames+=("$name"); pfirst+=($first); pcount+=($n)
  peak+=(0); peak_pss+=(0); ticks+=(0); last_seen+=(0); entered_ticks+=(-1); entered_ms+=(0)
done

# in_game P: whether every client of process P has entered the game.
in_game() {
  local p=$1 k
  for (( k = ${pfirst[$p]}; k < ${pfirst[$p]} + ${pcount[$p]}; k++ )); do
    player_log "${names[$((k - 1))]}" | grep -qF "entered game" || return 1
  done
}

# Sample /proc twice a second until every process has quit by itself, or the grace time is over.
deadline=$(( $(now_ms) + (seconds + 60) * 1000 ))
while :; do
  alive=0
  for p in "${!pids[@]}"; do
    pid=${pids[$p]}
    # A process whose exit code is written has ended, whatever now has its pid.
    [ -s "$work/${pnames[$p]}/exit-code" ] && continue
    kill -0 "$pid" 2>/dev/null || continue
    alive=$((alive + 1))
    kb=$(vmhwm_kb "$pid"); [ "$kb" -gt "${peak[$p]}" ] && peak[$p]=$kb
    kb=$(pss_kb "$pid"); [ "$kb" -gt "${peak_pss[$p]}" ] && peak_pss[$p]=$kb
    t=$(cpu_ticks "$pid"); [ "$t" -gt 0 ] && { ticks[$p]=$t; last_seen[$p]=$(now_ms); }
    # The CPU used in the game, apart from start-up and login, counts from the first sample after all of the
    # process's clients entered it.
    if [ "${entered_ticks[$p]}" -lt 0 ] && [ "$t" -gt 0 ] && in_game "$p"; then
      entered_ticks[$p]=$t; entered_ms[$p]=$(now_ms)
    fi
  done
  [ "$alive" -eq 0 ] && break
  [ "$(now_ms)" -lt "$deadline" ] || break
  sleep 0.5
done

hz=$(getconf CLK_TCK)
logged_in=0; failures=(); cpu=(); cpu_in_game=(); peak_mb=(); pss_mb=()
for p in "${!pids[@]}"; do
  pid=${pids[$p]} pname=${pnames[$p]} n=${pcount[$p]}
  if [ ! -s "$work/$pname/exit-code" ] && kill -0 "$pid" 2>/dev/null; then
    failures+=("$pname did not quit in time")
    kill -KILL "$pid" 2>/dev/null || true
  fi
  code=$(player_exit_code "$pname")
  if [ -z "$code" ]; then failures+=("$pname left no exit code")
  elif [ "$code" -ne 0 ]; then failures+=("$pname exited with code $code"); fi
  [ "$per" -gt 1 ] && while IFS= read -r line; do failures+=("$pname: $line"); done < <(grep -F " failed: " "$work/$pname/console.out" || true)
  # A process's figures, shared evenly among its clients.
  lifetime_ms=$(( ${last_seen[$p]} - ${started[$p]} ))
  in_game_ms=$(( ${last_seen[$p]} - ${entered_ms[$p]} ))
  for (( k = ${pfirst[$p]}; k < ${pfirst[$p]} + n; k++ )); do
    name=${names[$((k - 1))]}
    log=$(player_log "$name")
    grep -qF "entered game" <<<"$log" && logged_in=$((logged_in + 1))
    errors=$(grep -cF "[ERROR]" <<<"$log" || true)
    [ "$errors" -gt 0 ] && failures+=("$name logged $errors error(s), first: $(grep -m1 -F "[ERROR]" <<<"$log")")
    peak_mb+=($(awk -v kb="${peak[$p]}" -v n="$n" 'BEGIN { printf "%.1f", kb / 1024 / n }'))
    pss_mb+=($(awk -v kb="${peak_pss[$p]}" -v n="$n" 'BEGIN { printf "%.1f", kb / 1024 / n }'))
    [ "$lifetime_ms" -gt 0 ] && cpu+=($(awk -v t="${ticks[$p]}" -v hz="$hz" -v ms="$lifetime_ms" -v n="$n" 'BEGIN { printf "%.2f", t / hz / (ms / 1000) * 100 / n }'))
    [ "${entered_ticks[$p]}" -ge 0 ] && [ "$in_game_ms" -gt 0 ] &&
      cpu_in_game+=($(awk -v t="$(( ${ticks[$p]} - ${entered_ticks[$p]} ))" -v hz="$hz" -v ms="$in_game_ms" -v n="$n" 'BEGIN { printf "%.2f", t / hz / (ms / 1000) * 100 / n }'))
  done
done

server_cpu=$(awk -v t="$(( $(cpu_ticks "$server_pid") - server_ticks0 ))" -v hz="$hz" -v ms="$(( $(now_ms) - server_ms0 ))" 'BEGIN { printf "%.1f", t / hz / (ms / 1000) * 100 }')
chats=$(grep -cF "[main] ChatReq" "$work/server.out" || true)
# A client whose heartbeat went unanswered, or that the server dropped, misses the lines after it.
heartbeats_lost=$(grep -lF "demo: heartbeat lost" "$work"/bot*/data/logs/*.log 2>/dev/null | wc -l) || true
[ "$heartbeats_lost" -gt 0 ] && failures+=("$heartbeats_lost client(s) closed their main connection when its heartbeat went unanswered")
dropped=$(grep -cF "[net] dropping" "$work/server.out" || true)
[ "$dropped" -gt 0 ] && failures+=("the server dropped $dropped client(s), first: $(grep -m1 -F "[net] dropping" "$work/server.out")")
received=$(cat "$work"/bot*/data/logs/*.log 2>/dev/null | grep -cF "chat from" || true)
# Every chat line sent while all clients were in the game must reach every one of them. Such lines are those first
# seen two seconds or more after the last client entered and before the first one quit (log times are seconds).
read -r due missed < <(awk -v clients="$clients" '
  function secs(line) { return substr(line, 2, 2) * 3600 + substr(line, 5, 2) * 60 + substr(line, 8, 2) }
  FNR == 1 { files++ }
  /demo: entered game/ { t = secs($0); if (t > last_in) last_in = t }
  /demo: bot summary/ { t = secs($0); if (first_out == "" || t < first_out) first_out = t }
  /demo: chat from / {
    text = $0; sub(/^.*demo: chat from [^:]*: /, "", text); id = text
    t = secs($0); if (!(id in seen) || t < seen[id]) seen[id] = t
    got[id]++
  }
  END {
    due = 0; missed = 0
    for (id in seen) if (seen[id] >= last_in + 2 && (first_out == "" || seen[id] <= first_out - 2)) { due++; missed += clients - got[id] }
    print due, missed
  }' "$work"/bot*/data/logs/*.log 2>/dev/null || echo "0 0")
[ "${missed:-0}" -gt 0 ] && failures+=("$missed chat line deliveries missing among $due lines sent while every client was in the game")
[ "$per" -gt 1 ] && echo "clients per process: $per (${#pids[@]} processes)"
if [ -n "$chat_every" ]; then echo "chat line per bot: every $chat_every s, within a quarter either way"
else echo "chat line per bot: every 3 to 5 s"; fi
echo "clients ($mode) logged in: $logged_in of $clients"
echo "chat messages received by the server per second: $(awk -v c="$chats" -v s="$seconds" 'BEGIN { printf "%.2f", c / s }') ($chats in ${seconds}s)"
echo "chat lines shown by the clients: $received"
echo "chat lines sent while every client was in the game: $due, deliveries of them missing: $missed"
echo "peak resident memory per client, median: $(printf '%s\n' "${peak_mb[@]}" | median) MB"
echo "peak resident memory per client, maximum: $(printf '%s\n' "${peak_mb[@]}" | sort -n | tail -n 1) MB"
echo "peak proportional memory (PSS: shared pages split among their users) per client, median: $(printf '%s\n' "${pss_mb[@]}" | median) MB"
echo "CPU per client, median: $(printf '%s\n' "${cpu[@]:-0}" | median) % of one core"
echo "CPU per client in the game (after login), median: $(printf '%s\n' "${cpu_in_game[@]:-0}" | median) % of one core"
echo "CPU of the demo server over the run: $server_cpu % of one core"
if [ ${#failures[@]} -eq 0 ]; then
  echo "clients that failed: none"
else
  echo "clients that failed: ${#failures[@]}"
  printf '  %s\n' "${failures[@]}"
fi
