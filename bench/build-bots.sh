#!/usr/bin/env bash
# Builds what bots run: the player (published ReadyToRun unless R2R=0), the demo game and the demo server; prints
# `player=PATH` (GameShell.Player.dll, run with dotnet), `game=DIR` (the installed game) and `server=PATH` (its dll).
# CONFIGURATION as for the other benchmarks (Release). Used by bench/distributed.sh and by a Locust worker that was
# given no player.
set -euo pipefail
source "$(dirname "$0")/demo-lib.sh"
trap bench_cleanup EXIT
bench_build
if [ "${R2R:-1}" = 1 ]; then bench_publish_player; fi
echo "player=$player_dll"
echo "game=$install"
echo "server=$server_dll"
