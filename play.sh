#!/usr/bin/env bash
# Builds GameShell and the demo game, starts the demo server, and runs the player in a window; the server
# stops when the player quits. Extra arguments go to the player (for example --size 1600x900).
# ./play.sh --dev runs the demo in development mode instead: samples/DemoGame is built into build/demo/dev and
# watched, and every saved script or asset is rebuilt and reloaded in the running game.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/system-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build GameShell.slnx -c Debug -nologo -v quiet >/dev/null
bash scripts/build-demo.sh >/dev/null
dotnet samples/DemoServer/bin/Debug/net10.0/GameShell.DemoServer.dll > build/demo/server.log 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do
  grep -q '^listening' build/demo/server.log 2>/dev/null && break
  kill -0 "$server" 2>/dev/null || { cat build/demo/server.log; exit 1; }
  sleep 0.1
done
echo "demo server: $(head -n 1 build/demo/server.log) (log: build/demo/server.log)"
if [ "${1:-}" = "--dev" ]; then
  shift
  exec_args=(--dev samples/DemoGame --install-dir build/demo/dev)
else
  exec_args=(--install-dir build/demo/install)
fi
dotnet src/Player/bin/Debug/net10.0/GameShell.Player.dll "${exec_args[@]}" "$@"
