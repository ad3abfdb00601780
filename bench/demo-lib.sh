# Shared by the demo benchmarks: builds, the demo server, demo players, waits and /proc readings.
# Sourced, not run. Every process started here is remembered and stopped by bench_cleanup.

config=${CONFIGURATION:-Release}
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/gameshell-bench-XXXXXX")
install=$root/build/demo/install
player_dll=$root/src/Player/bin/$config/net10.0/GameShell.Player.dll
server_dll=$root/samples/DemoServer/bin/$config/net10.0/GameShell.DemoServer.dll
started_pids=()

bench_build() {
  echo "building ($config)..." >&2
  dotnet build "$root/src/Player" -c "$config" -nologo -v quiet >/dev/null
  dotnet build "$root/samples/DemoServer" -c "$config" -nologo -v quiet >/dev/null
  CONFIGURATION=$config bash "$root/scripts/build-demo.sh" >/dev/null
}

# Publishes the bot build of the player into build/player-r2r and runs that one from now on: compiled
# ahead of time (ReadyToRun), so a client spends no CPU on the JIT for the code it starts with, and
# without tiered compilation, so that code is never compiled again at run time; only what has no
# precompiled form is compiled, once.
bench_publish_player() {
  echo "publishing the player ReadyToRun ($config)..." >&2
  dotnet publish "$root/src/Player" -c "$config" -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -p:TieredCompilation=false -o "$root/build/player-r2r" -nologo -v quiet >/dev/null
  player_dll=$root/build/player-r2r/GameShell.Player.dll
}

# Publishes the player as its package has it (self-contained and ReadyToRun for linux-x64, the runtime's own
# settings) into build/player-shipped and runs that executable from now on: what a player's start-up costs is
# the package's, not that of a build whose every method is compiled at run time.
bench_publish_shipped_player() {
  echo "publishing the player self-contained and ReadyToRun ($config)..." >&2
  dotnet publish "$root/src/Player" -c "$config" -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
    -o "$root/build/player-shipped" -nologo -v quiet >/dev/null
  player_exe=$root/build/player-shipped/GameShell.Player
}

# bots_setup UNIT "$@": the start of a run of bots, shared by bench/clients.sh and bench/soak.sh. Checks the
# arguments (CLIENTS and a count of UNIT, both positive), sets clients and count, builds, publishes the player
# ReadyToRun unless R2R=0, starts the demo server, sets mode (no-draw; headless with DRAW=1) and the bots'
# runtime settings, and has the bots log to their files only.
bots_setup() {
  local unit=$1; shift
  if [ $# -ne 2 ] || ! [[ $1 =~ ^[1-9][0-9]*$ && $2 =~ ^[1-9][0-9]*$ ]]; then
    echo "usage: $0 CLIENTS $unit" >&2
    exit 2
  fi
  clients=$1 count=$2
  bench_build
  if [ "${R2R:-1}" = 1 ]; then bench_publish_player; fi
  start_server
  mode=no-draw; [ "${DRAW:-0}" = 1 ] && mode=headless
  bot_runtime_env
  player_console=0
}

# bot_runtime_env: exports the bots' runtime settings (bench/bot-runtime.env, where each is explained), each unless
# the environment has it already.
bot_runtime_env() {
  local line
  while IFS= read -r line; do
    [[ $line =~ ^([A-Za-z_][A-Za-z0-9_]*)=(.*)$ ]] || continue
    [ -n "${!BASH_REMATCH[1]+set}" ] || export "${BASH_REMATCH[1]}=${BASH_REMATCH[2]}"
  done <"$root/bench/bot-runtime.env"
}

bench_cleanup() {
  local pid
  for pid in "${started_pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${started_pids[@]}"; do
    for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$pid" 2>/dev/null || true
  done
  rm -rf "$work"
}

source "$root/scripts/waits.sh"

# Peak resident memory of a live process in kB (0 once it is gone).
vmhwm_kb() {
  local v
  v=$(awk '/^VmHWM:/ { print $2 }' "/proc/$1/status" 2>/dev/null) || true
  echo "${v:-0}"
}

# Proportional set size of a live process in kB (0 once it is gone): its resident pages, each page shared
# with other processes (the runtime, libraries, fonts) counted as its share only.
pss_kb() {
  local v
  v=$(awk '/^Pss:/ { print $2 }' "/proc/$1/smaps_rollup" 2>/dev/null) || true
  echo "${v:-0}"
}

# CPU ticks (user + system) a process has used so far (0 once it is gone). The fields are counted
# after the command name, which may hold spaces.
cpu_ticks() {
  local stat
  stat=$(cat "/proc/$1/stat" 2>/dev/null) || true
  if [ -n "$stat" ]; then awk '{ print $12 + $13 }' <<<"${stat##*) }"; else echo 0; fi
}

# start_server: sets login_port, main_port, http_port; the server's lines go to $work/server.out.
start_server() {
  dotnet "$server_dll" --login-port 0 --main-port 0 --http-port 0 >"$work/server.out" 2>&1 &
  started_pids+=($!)
  server_pid=$!
  wait_for "$work/server.out" "listening login=" 30 || { echo "the demo server did not start:" >&2; cat "$work/server.out" >&2; return 1; }
  read -r login_port main_port http_port < <(sed -n 's/^listening login=\([0-9]*\) main=\([0-9]*\) http=\([0-9]*\)$/\1 \2 \3/p' "$work/server.out")
}

# start_player NAME MODE KEY=VALUE...: a player (MODE window, headless or no-draw) with its own persistent dir and overrides,
# the executable published by bench_publish_shipped_player when there is one, else `dotnet $player_dll`;
# sets player_pid and player_out (its console). With player_console=1 (the default) every log line is echoed there
# too; bots run with player_console=0 and write their log file only. The player's exit code is written to
# $work/NAME/exit-code when it ends (see player_exit_code): bash's own record of a child's status is lost once many
# newer children have come and gone, which made finished clients look like "exited with code 127".
player_console=1
player_exe=
start_player() {
  local name=$1 mode=$2; shift 2
  write_overrides "$name" "$@"
  local args=(--install-dir "$install" --persistent-dir "$work/$name/data" --size 1280x720)
  [ "$player_console" = 1 ] && args+=(--log-console)
  [ "$mode" = window ] || args+=("--$mode")
  launch_player "$name" "${args[@]}"
}

# write_overrides NAME KEY=VALUE...: $work/NAME/data/demo_overrides.txt sending the player to the demo server, with
# the given overrides after.
write_overrides() {
  local name=$1; shift
  local dir=$work/$name
  mkdir -p "$dir/data"
  {
    echo "login_host=127.0.0.1"
    echo "login_port=$login_port"
    echo "http_root=http://127.0.0.1:$http_port"
    echo "location_host=http://127.0.0.1:$http_port"
    local kv
    for kv in "$@"; do echo "$kv"; done
  } >"$dir/data/demo_overrides.txt"
}

# start_bots NAME FIRST COUNT: one player process running COUNT bots (--bots) with the indices FIRST..FIRST+COUNT-1;
# bot i uses $work/boti/data, whose overrides write_overrides made. NAME names the process (its console, pid and exit
# code under $work/NAME), as start_player does.
start_bots() {
  local name=$1 first=$2 count=$3
  mkdir -p "$work/$name"
  launch_player "$name" --install-dir "$install" --persistent-dir "$work/bot{n}/data" --size 1280x720 \
    --bots "$count" --bot-index "$first"
}

# launch_player NAME ARGS...: runs the player with ARGS in the background; sets player_pid and player_out.
launch_player() {
  local name=$1; shift
  local dir=$work/$name
  player_out=$dir/console.out
  rm -f "$dir/pid" "$dir/exit-code"
  local run=(dotnet "$player_dll")
  [ -n "$player_exe" ] && run=("$player_exe")
  (
    "${run[@]}" "$@" >"$player_out" 2>&1 &
    echo $! >"$dir/pid"
    code=0; wait $! || code=$?
    echo "$code" >"$dir/exit-code"
  ) &
  started_pids+=($!)
  until [ -s "$dir/pid" ]; do sleep 0.01; done
  player_pid=$(cat "$dir/pid")
  started_pids+=($player_pid)
}

# player_exit_code NAME: the exit code of a player that has ended (waits up to 5 s for it to be written), else empty.
player_exit_code() {
  local file=$work/$1/exit-code
  for _ in $(seq 50); do [ -s "$file" ] && break; sleep 0.1; done
  cat "$file" 2>/dev/null || true
}

# player_log NAME: everything the player has logged so far.
player_log() { cat "$work/$1"/data/logs/*.log 2>/dev/null || true; }

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print 0; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
