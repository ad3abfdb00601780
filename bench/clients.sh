#!/usr/bin/env bash
# Load run: N headless demo clients (bots) against one local demo server for SECONDS, then one line per figure.
# usage: bench/clients.sh N SECONDS    (bots run with --no-draw, which draws nothing; DRAW=1 runs them --headless,
#        with a draw phase; the player is published ReadyToRun first, R2R=0 runs the plain build instead)
set -euo pipefail
source "$(dirname "$0")/demo-lib.sh"
trap bench_cleanup EXIT
bots_setup SECONDS "$@"
seconds=$count

pids=(); names=(); started=(); peak=(); peak_pss=(); ticks=(); last_seen=(); entered_ticks=(); entered_ms=()
for i in $(seq "$clients"); do
  name=$(printf 'bot%03d' "$i")
  started+=($(now_ms))
  start_player "$name" "$mode" auto_login=1 bot=1 "account=$name" "quit_after=$seconds"
  pids+=($player_pid); names+=("$name"); peak+=(0); peak_pss+=(0); ticks+=(0); last_seen+=(0); entered_ticks+=(-1); entered_ms+=(0)
done

# Sample /proc twice a second until every client has quit by itself, or the grace time is over.
deadline=$(( $(now_ms) + (seconds + 60) * 1000 ))
while :; do
  alive=0
  for k in "${!pids[@]}"; do
    pid=${pids[$k]}
    kill -0 "$pid" 2>/dev/null || continue
    alive=$((alive + 1))
    kb=$(vmhwm_kb "$pid"); [ "$kb" -gt "${peak[$k]}" ] && peak[$k]=$kb
    kb=$(pss_kb "$pid"); [ "$kb" -gt "${peak_pss[$k]}" ] && peak_pss[$k]=$kb
    t=$(cpu_ticks "$pid"); [ "$t" -gt 0 ] && { ticks[$k]=$t; last_seen[$k]=$(now_ms); }
    # The CPU used in the game, apart from start-up and login, counts from the first sample after entering it.
    if [ "${entered_ticks[$k]}" -lt 0 ] && [ "$t" -gt 0 ] && player_log "${names[$k]}" | grep -qF "entered game"; then
      entered_ticks[$k]=$t; entered_ms[$k]=$(now_ms)
    fi
  done
  [ "$alive" -eq 0 ] && break
  [ "$(now_ms)" -lt "$deadline" ] || break
  sleep 0.5
done

hz=$(getconf CLK_TCK)
logged_in=0; failures=(); cpu=(); cpu_in_game=()
for k in "${!pids[@]}"; do
  pid=${pids[$k]} name=${names[$k]}
  log=$(player_log "$name")
  grep -qF "entered game" <<<"$log" && logged_in=$((logged_in + 1))
  if kill -0 "$pid" 2>/dev/null; then
    failures+=("$name did not quit in time")
    kill -KILL "$pid" 2>/dev/null || true
  fi
  code=$(player_exit_code "$name")
  if [ -z "$code" ]; then failures+=("$name left no exit code")
  elif [ "$code" -ne 0 ]; then failures+=("$name exited with code $code"); fi
  errors=$(grep -cF "[ERROR]" <<<"$log" || true)
  [ "$errors" -gt 0 ] && failures+=("$name logged $errors error(s), first: $(grep -m1 -F "[ERROR]" <<<"$log")")
  lifetime_ms=$(( ${last_seen[$k]} - ${started[$k]} ))
  [ "$lifetime_ms" -gt 0 ] && cpu+=($(awk -v t="${ticks[$k]}" -v hz="$hz" -v ms="$lifetime_ms" 'BEGIN { printf "%.1f", t / hz / (ms / 1000) * 100 }'))
  in_game_ms=$(( ${last_seen[$k]} - ${entered_ms[$k]} ))
  [ "${entered_ticks[$k]}" -ge 0 ] && [ "$in_game_ms" -gt 0 ] &&
    cpu_in_game+=($(awk -v t="$(( ${ticks[$k]} - ${entered_ticks[$k]} ))" -v hz="$hz" -v ms="$in_game_ms" 'BEGIN { printf "%.1f", t / hz / (ms / 1000) * 100 }'))
done

chats=$(grep -cF "[main] ChatReq" "$work/server.out" || true)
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
peak_mb=$(printf '%s\n' "${peak[@]}" | awk '{ printf "%.1f\n", $1 / 1024 }')
pss_mb=$(printf '%s\n' "${peak_pss[@]}" | awk '{ printf "%.1f\n", $1 / 1024 }')
echo "clients ($mode) logged in: $logged_in of $clients"
echo "chat messages received by the server per second: $(awk -v c="$chats" -v s="$seconds" 'BEGIN { printf "%.2f", c / s }') ($chats in ${seconds}s)"
echo "chat lines shown by the clients: $received"
echo "chat lines sent while every client was in the game: $due, deliveries of them missing: $missed"
echo "peak resident memory per client, median: $(median <<<"$peak_mb") MB"
echo "peak resident memory per client, maximum: $(sort -n <<<"$peak_mb" | tail -n 1) MB"
echo "peak proportional memory (PSS: shared pages split among their users) per client, median: $(median <<<"$pss_mb") MB"
echo "CPU per client, median: $(printf '%s\n' "${cpu[@]:-0}" | median) % of one core"
echo "CPU per client in the game (after login), median: $(printf '%s\n' "${cpu_in_game[@]:-0}" | median) % of one core"
if [ ${#failures[@]} -eq 0 ]; then
  echo "clients that failed: none"
else
  echo "clients that failed: ${#failures[@]}"
  printf '  %s\n' "${failures[@]}"
fi
