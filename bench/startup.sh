#!/usr/bin/env bash
# Start-up cost of the demo game, in a window (under a virtual display) and headless, beside a .NET
# hello-world measured in the same run: wall time from process start to the login panel's first frame,
# and peak resident memory once the game is entered (auto login against a local demo server). The player runs as its
# package ships it: self-contained and ReadyToRun.
# usage: bench/startup.sh [RUNS]   (default 3; medians are printed)
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi
runs=${1:-3}
source "$(dirname "$0")/demo-lib.sh"
trap bench_cleanup EXIT

bench_build
bench_publish_shipped_player
dotnet build "$root/bench/hello" -c "$config" -nologo -v quiet -o "$work/hello" >/dev/null
start_server
load=$(cut -d' ' -f1-3 /proc/loadavg)

hello_ms=(); hello_kb=()
for i in $(seq "$runs"); do
  t0=$(now_ms)
  dotnet "$work/hello/GameShell.BenchHello.dll" >"$work/hello.out" 2>&1 &
  pid=$!
  started_pids+=($pid)
  wait_for "$work/hello.out" "hello, world" 30 || { echo "hello-world did not greet" >&2; exit 1; }
  hello_ms+=($(( $(now_ms) - t0 )))
  hello_kb+=($(vmhwm_kb "$pid"))
  kill -TERM "$pid"; wait "$pid" 2>/dev/null || true
done

declare -A shown_ms entered_kb
for mode in window headless; do
  for i in $(seq "$runs"); do
    t0=$(now_ms)
    start_player "$mode-$i" "$mode" auto_login=1 "account=bench$i"
    wait_for "$player_out" "LoginPanel shown" 60 || { echo "$mode: no login panel; console:" >&2; tail -n 30 "$player_out" >&2; exit 1; }
    shown_ms[$mode]+="$(( $(now_ms) - t0 )) "
    wait_for "$player_out" "entered game" 60 || { echo "$mode: never entered the game; console:" >&2; tail -n 30 "$player_out" >&2; exit 1; }
    entered_kb[$mode]+="$(vmhwm_kb "$player_pid") "
    kill -TERM "$player_pid"; wait "$player_pid" 2>/dev/null || true
  done
done

med() { tr ' ' '\n' | grep -v '^$' | median; }
mb() { awk '{ printf "%.1f", $1 / 1024 }'; }
echo
echo "start-up, median of $runs runs ($config build, the player self-contained and ReadyToRun; $(nproc) cores, load average $load at the start)"
printf '%-22s %18s %22s\n' "program" "to first frame, ms" "peak resident, MB"
printf '%-22s %18s %22s\n' "hello-world (.NET)" "$(echo "${hello_ms[*]}" | med)" "$(echo "${hello_kb[*]}" | med | mb)"
printf '%-22s %18s %22s\n' "demo, window (Xvfb)" "$(echo "${shown_ms[window]}" | med)" "$(echo "${entered_kb[window]}" | med | mb)"
printf '%-22s %18s %22s\n' "demo, headless" "$(echo "${shown_ms[headless]}" | med)" "$(echo "${entered_kb[headless]}" | med | mb)"
echo "(hello-world: to its greeting and its peak then; demo: to the login panel shown, and its peak once in the game)"
