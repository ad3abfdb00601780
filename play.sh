#!/usr/bin/env bash
# Builds GameShell and starts the player in a window.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/system-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Player -c Release -nologo -v quiet
exec dotnet run --no-build -c Release --project src/Player -- "$@"
