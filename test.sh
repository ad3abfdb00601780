#!/usr/bin/env bash
# Runs every test under a virtual display, and the Windows build's checks under Wine (scripts/wine-check.sh), and
# ends with "N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/system-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build GameShell.slnx -c Debug -nologo -v quiet
results="$PWD/build/test-results"
rm -rf "$results"
# Every process the tests start inherits this mark, so what a crashed test host leaves running is found and
# stopped at the end instead of outliving the run.
export GAMESHELL_TEST_RUN="$$-$(date +%s%N)"
stop_leftovers() {
  local env pid
  for env in /proc/[0-9]*/environ; do
    pid=${env#/proc/}; pid=${pid%/environ}
    [ "$pid" = "$$" ] && continue
    if tr '\0' '\n' 2>/dev/null < "$env" | grep -qx "GAMESHELL_TEST_RUN=$GAMESHELL_TEST_RUN"; then
      echo "stopping a process the tests left running: $(tr '\0' ' ' < "/proc/$pid/cmdline" 2>/dev/null | cut -c1-160)"
      kill -KILL "$pid" 2>/dev/null || true
    fi
  done
}
trap stop_leftovers EXIT
status=0
# The demo's and the starter's scripts are checked against the script API the player writes from its own binding.
lint_failed=0
api="$PWD/build/lua-api"
if ! dotnet src/Player/bin/Debug/net10.0/GameShell.Player.dll --write-lua-api "$api" >/dev/null \
  || ! luacheck --no-color --quiet --config "$api/.luacheckrc" samples/DemoGame/Lua samples/Starter/Lua; then
  echo "luacheck: the demo's or the starter's scripts do not pass against the script API"
  lint_failed=1
fi
# The Windows build under Wine runs beside the tests; its publish and the demo's generated inputs it copies are made
# before they start.
mkdir -p "$results"
wine_failed=0 wine_pid="" passed_wine=0
if bash scripts/build-demo.sh --inputs-only && bash scripts/wine-check.sh prepare; then
  bash scripts/wine-check.sh check "$results/wine-counts" >"$results/wine.log" 2>&1 &
  wine_pid=$!
else
  echo "wine: the demo's inputs, the Wine prefix or the win-x64 publish could not be made"
  wine_failed=1
fi
# -noreset: a bare X server resets when its last client leaves and turns away connections meanwhile; a window
# opened between two tests (or a screenshot taken) would then meet a display that seems not to be there.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet test GameShell.slnx --no-build -c Debug --filter "Run!=Alone" --logger "trx" --results-directory "$results" \
  -- RunConfiguration.TestSessionTimeout=3600000 || status=$?
if [ -n "$wine_pid" ]; then
  wait "$wine_pid" || true
  cat "$results/wine.log"
  if ! read -r passed_wine wine_failed 2>/dev/null <"$results/wine-counts"; then
    echo "wine: the checks ended before reporting"
    wine_failed=1
  fi
fi
# Tests that rebuild what the others run (the README's ./play.sh builds the repository and the demo) come last, alone.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet test tests/EndToEnd.Tests --no-build -c Debug --filter "Run=Alone" --logger "trx;LogFileName=alone.trx" \
  --results-directory "$results" -- RunConfiguration.TestSessionTimeout=3600000 || status=$?
stop_leftovers
trap - EXIT
passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # A crashed test host leaves no failed test behind; count the aborted run itself as the failure.
  echo "a test run aborted before reporting its results"
  failed=1
fi
passed=$((passed + passed_wine))
failed=$((failed + lint_failed + wine_failed))
[ "$failed" -gt 0 ] && status=1
[ "$passed" -eq 0 ] && status=1
echo "$passed passed, $failed failed"
exit "$status"
