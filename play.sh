#!/usr/bin/env bash
# Builds GameShell and the demo game, starts the demo server (or uses one already running), and runs the player in a
# window; a server it started stops when the player quits. Extra arguments go to the player (for example --size 1600x900).
# ./play.sh --dev runs the demo in development mode instead: samples/DemoGame is built into build/demo/dev and
# watched, and every saved script or asset is rebuilt and reloaded in the running game.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/system-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build GameShell.slnx -c Debug -nologo -v quiet >/dev/null
bash scripts/build-demo.sh >/dev/null
# The demo's settings name these ports (samples/DemoGame/game_configs.dat).
login_port=7101 main_port=7102 http_port=7180
port_open() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
# A demo server already running (another ./play.sh, or one started by hand) answers its notice over HTTP: use it.
demo_server_running() {
  port_open "$login_port" && port_open "$main_port" || return 1
  local answer
  answer=$( (exec 3<>"/dev/tcp/127.0.0.1/$http_port" && printf 'GET /notice.txt HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3 && timeout 5 cat <&3) 2>/dev/null) || return 1
  [[ "$answer" == "HTTP/1."?" 200"* ]]
}
if demo_server_running; then
  echo "demo server: using the one already running on 127.0.0.1 (login $login_port, main $main_port, http $http_port)"
else
  for port in "$login_port" "$main_port" "$http_port"; do
    if port_open "$port"; then
      echo "play.sh: port $port is in use by a program that is not the demo server; stop it and run ./play.sh again" >&2
      exit 1
    fi
  done
  dotnet samples/DemoServer/bin/Debug/net10.0/GameShell.DemoServer.dll > build/demo/server.log 2>&1 &
  server=$!
  trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null || true' EXIT
  for _ in $(seq 1 100); do
    grep -q '^listening' build/demo/server.log 2>/dev/null && break
    kill -0 "$server" 2>/dev/null || { cat build/demo/server.log; exit 1; }
    sleep 0.1
  done
  echo "demo server: $(head -n 1 build/demo/server.log) (log: build/demo/server.log)"
fi
if [ "${1:-}" = "--dev" ]; then
  shift
  exec_args=(--dev samples/DemoGame --install-dir build/demo/dev)
else
  exec_args=(--install-dir build/demo/install)
fi
dotnet src/Player/bin/Debug/net10.0/GameShell.Player.dll "${exec_args[@]}" "$@"
