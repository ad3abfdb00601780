#!/usr/bin/env bash
# The Windows build checked under Wine, the closest stand-in for a Windows PC here. ./test.sh runs it in two steps:
#   scripts/wine-check.sh prepare          the Wine prefix (made once, outside the clone) and the win-x64 publish of the
#                                          player (self-contained, with the builder beside it), incremental
#   scripts/wine-check.sh check COUNTS     the checks, one line each, then "wine: N passed, N failed"; the two
#                                          counts also go to the file COUNTS for test.sh's total
# The checks run against a Linux demo server: first with no display at all (the builder, a headless bot, a
# development run, the demo packaged for Windows by the Linux builder, keygen and signing), then, in a Wine session
# of their own, in a window on a 1920x1080 virtual screen of their own, compared with the Linux player in a window on
# the same screen.
# check uses the Linux Debug build (dotnet build) and the demo's generated inputs (scripts/build-demo.sh
# --inputs-only), both made by test.sh before it.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD
publish=$root/build/win-x64/player
player_exe=$publish/GameShell.Player.exe
builder_exe=$publish/GameShell.BundleBuilder.exe
linux_builder=$root/src/BundleBuilder/bin/Debug/net10.0/GameShell.BundleBuilder.dll
linux_player=$root/src/Player/bin/Debug/net10.0/GameShell.Player.dll
server_dll=$root/samples/DemoServer/bin/Debug/net10.0/GameShell.DemoServer.dll

# The prefix is outside the clone: its drive z: links to /, which tools walking the clone (benchmark project
# searches, finds) would follow. One per clone, so two clones' checks never share a wineserver.
export WINEPREFIX=${XDG_CACHE_HOME:-$HOME/.cache}/gameshell/wine-prefix-$(printf '%s' "$root" | sha256sum | cut -c1-12)
export WINEDEBUG=-all WINEARCH=win64
# No debugger dialog after a crash (the run would hang in it), no web engine to install.
export WINEDLLOVERRIDES="mshtml=;winedbg.exe=d"
# Under Wine, .NET runs longer than about 10 s die in the runtime ("Internal CLR error (0x80131506)") unless code
# pages are left writable and executable at once; a Wine fault, not the player's.
export DOTNET_EnableWriteXorExecute=0
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Sound goes nowhere, at real-time rate, on Linux and under Wine alike.
export SDL_AUDIO_DRIVER=dummy

prepare() {
  if [ ! -f "$WINEPREFIX/system.reg" ]; then
    echo "wine: making the prefix $WINEPREFIX"
    mkdir -p "$(dirname "$WINEPREFIX")"
    env -u DISPLAY wineboot -i >/dev/null 2>&1 || { echo "wine: wineboot failed" >&2; return 1; }
    wineserver -w
  fi
  dotnet publish src/Player -c Debug -r win-x64 --self-contained -o "$publish" -nologo -v quiet
}

passed=0; failed=0
pass() { echo "wine: ok    $1"; passed=$((passed + 1)); }
# fail NAME DETAIL...: a failed check and what shows why.
fail() {
  echo "wine: FAILED $1"; shift
  printf '%s\n' "$@" | sed '/^$/d; s/^/    /'
  failed=$((failed + 1))
}

source "$root/scripts/waits.sh"

started=()
cleanup() {
  local pid
  # The runs' subshells and what they started (a player that did not end by itself).
  for pid in "${started[@]}"; do pkill -TERM -P "$pid" 2>/dev/null; kill -TERM "$pid" 2>/dev/null || true; done
  wineserver -k 2>/dev/null || true
  rm -rf "$work"
}

# windows NAME ARGS...: runs a Windows program of the publish in the background with no display at all, its console
# in $work/NAME.out and its exit code in $work/NAME.code once it ends.
windows() {
  local name=$1; shift
  ( env -u DISPLAY wine "$@" >"$work/$name.out" 2>&1; echo $? >"$work/$name.code" ) &
  started+=($!)
}

# ended NAME SECONDS: the exit code of a program started by windows, once it ends; empty at the time-out.
ended() {
  local deadline=$(( $(now_ms) + $2 * 1000 ))
  until [ -s "$work/$1.code" ] || [ "$(now_ms)" -ge "$deadline" ]; do sleep 0.1; done
  cat "$work/$1.code" 2>/dev/null
}

# screen: a virtual 1920x1080 screen of its own for the windowed runs; sets screen_display.
screen() {
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -noreset -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
  started+=($!)
  local deadline=$(( $(now_ms) + 30000 ))
  until [ -s "$work/display" ] || [ "$(now_ms)" -ge "$deadline" ]; do sleep 0.05; done
  screen_display=:$(cat "$work/display")
}

# notice_tap NAME WINDOW_NAME COMMAND...: the demo in a window on the login panel; once the server list is there, a
# quick tap (press and release at once) on its notice button, which shows the notice fetched from the server. The
# run ends by itself after a fixed number of frames; its last frame is NAME.png, its console NAME.out. The window is
# found by WINDOW_NAME, or by the process when that is empty (then its name is written to NAME.title).
notice_tap() {
  local name=$1 title=$2; shift 2
  local notices recents
  notices=$(grep -cF "[http] GET notice" "$work/server.out"); recents=$(grep -cF "[http] GET recent" "$work/server.out")
  ( DISPLAY=$screen_display "$@" --install-dir "$work/windows-build" --persistent-dir "$(demo_data "$name")" --frames 720 \
      --screenshot "$work/$name.png" --log-console >"$work/$name.out" 2>&1; echo $? >"$work/$name.code" ) &
  local runner=$!
  started+=($runner)
  wait_for "$work/$name.out" "LoginPanel shown" 60 || return 1
  local deadline=$(( $(now_ms) + 30000 ))
  until [ "$(grep -cF "[http] GET recent" "$work/server.out")" -gt "$recents" ] || [ "$(now_ms)" -ge "$deadline" ]; do sleep 0.05; done
  local window
  if [ -n "$title" ]; then window=$(DISPLAY=$screen_display timeout 30 xdotool search --sync --onlyvisible --name "^$title\$" | head -n 1)
  else
    local pid; pid=$(pgrep -P "$runner" | head -n 1)
    window=$(DISPLAY=$screen_display timeout 30 xdotool search --sync --onlyvisible --pid "$pid" | head -n 1)
    DISPLAY=$screen_display xdotool getwindowname "$window" >"$work/$name.title"
  fi
  [ -n "$window" ] || return 1
  DISPLAY=$screen_display xdotool mousemove --window "$window" 1196 48 click 1
  deadline=$(( $(now_ms) + 30000 ))
  until [ "$(grep -cF "[http] GET notice" "$work/server.out")" -gt "$notices" ] || [ "$(now_ms)" -ge "$deadline" ]; do sleep 0.05; done
  [ "$(grep -cF "[http] GET notice" "$work/server.out")" -gt "$notices" ]
}

# without_display COMMAND ARGS...: a Windows command in the publish folder with DISPLAY taken out of the environment
# it sees, as on Windows; Wine itself still draws on the X display.
without_display() {
  cd "$publish" && wine cmd /c set "DISPLAY=&&" "$@"
}

# demo_data NAME KEY=VALUE...: a persistent folder whose overrides point the demo at the local server.
demo_data() {
  local dir=$work/$1; shift
  mkdir -p "$dir"
  {
    echo "login_host=127.0.0.1"; echo "login_port=$login_port"
    echo "http_root=http://127.0.0.1:$http_port"
    printf '%s\n' "$@"
  } >"$dir/demo_overrides.txt"
  echo "$dir"
}

check() {
  local counts=$1
  work=$(mktemp -d "${TMPDIR:-/tmp}/gameshell-wine-XXXXXX")
  trap cleanup EXIT
  local source=$work/source font=Assets/Fonts/DejaVuSans.ttf font_bundle=Bundles/fonts/dejavusans_ttf.assetbundle
  cp -r samples/DemoGame "$source"

  # The demo built by the Windows builder and by the Linux one: the same bytes (unsigned: Wine has no ECDSA).
  dotnet "$linux_builder" build --source "$source" --out "$work/linux-build" >"$work/linux-build.out" 2>&1
  env -u DISPLAY wine "$builder_exe" build --source "$source" --out "$work/windows-build" >"$work/windows-build.out" 2>&1
  # The demo packaged for Windows (self-contained: Wine's prefix has no .NET), made beside the checks that follow.
  ( dotnet "$linux_builder" package --install "$work/linux-build" --target win-x64 --out "$work/package" >"$work/package.out" 2>&1
    echo $? >"$work/package.code" ) &
  started+=($!)
  local differ
  differ=$(diff -rq "$work/linux-build" "$work/windows-build" 2>&1)
  if [ -z "$differ" ] && [ -f "$work/windows-build/$font_bundle" ]; then pass "the Windows builder writes the demo byte for byte as the Linux builder"
  else fail "the Windows builder writes the demo byte for byte as the Linux builder" "$(head -n 5 <<<"$differ")" "$(tail -n 3 "$work/windows-build.out")"; fi

  dotnet "$server_dll" --login-port 0 --main-port 0 --http-port 0 >"$work/server.out" 2>&1 &
  started+=($!)
  if ! wait_for "$work/server.out" "listening login=" 30; then
    fail "the demo server starts" "$(tail -n 5 "$work/server.out")"
    finish "$counts"; return
  fi
  read -r login_port _ http_port < <(sed -n 's/^listening login=\([0-9]*\) main=\([0-9]*\) http=\([0-9]*\)$/\1 \2 \3/p' "$work/server.out")
  # The region line of the notice comes from the geolocation service of the install's settings (the demo's
  # overrides do not reach it): both pictures ask this server, never whatever else may listen on the default port.
  sed -i "s|^location_host=.*|location_host=http://127.0.0.1:$http_port|" "$work/windows-build/game_configs.dat"

  # The Linux player's picture of the notice, for the Windows player's to match, while the headless checks run.
  screen
  ( notice_tap linux-window "" dotnet "$linux_player" && touch "$work/linux-window.tapped" ) &
  started+=($!)

  # A bot on the Linux build (its fonts mapped from their bundles), and a development run on the source folder.
  windows bot "$player_exe" --install-dir "$work/linux-build" --persistent-dir "$(demo_data bot auto_login=1 bot=1 account=winbot quit_after=10)" \
    --headless --log-console
  windows dev "$player_exe" --dev "$source" --persistent-dir "$(demo_data dev auto_login=1 bot=1 account=windev quit_after=10)" \
    --headless --log-console

  # A save of a font while both run: the development run replaces the font's bundle in its install and goes on; the
  # builder cannot replace the one the bot has mapped, says which file, and leaves the old one whole.
  wait_for "$work/dev.out" "development: watching" 60 && wait_for "$work/bot.out" "entered game" 60
  printf '\0\0\0\0' >>"$source/$font"
  # Wine's directory watch reports changes at the folder's top level only; a new file there wakes the watcher.
  echo "saved" >"$source/wine-save.txt"
  local code
  env -u DISPLAY wine "$builder_exe" build --source "$source" --out "$work/linux-build" >"$work/in-use.out" 2>&1; code=$?
  local partials
  partials=$(find "$work/linux-build" -name "*.partial")
  if [ "$code" = 1 ] && grep -qF "error: $font_bundle: cannot replace it" "$work/in-use.out" && [ -z "$partials" ] &&
    cmp -s "$work/linux-build/$font_bundle" "$work/windows-build/$font_bundle"; then
    pass "a build over a bundle a running game has mapped names the file and leaves the old one, no .partial"
  else fail "a build over a bundle a running game has mapped names the file and leaves the old one, no .partial" \
    "exit code $code" "$(tail -n 3 "$work/in-use.out")" "$partials"; fi
  local rebuilt=0
  wait_for "$work/dev.out" "rebuilt bundle ${font_bundle#Bundles/}" 30 && rebuilt=1

  # The bot logged in and chatted, and its console shows the Chinese of the chat line as the server got it.
  code=$(ended bot 60)
  local said
  said=$(sed -n 's/.*\[main\] ChatReq account=winbot text=//p' "$work/server.out" | head -n 1)
  if [ "$code" = 0 ] && grep -qF "entered game" "$work/bot.out" && [ -n "$said" ] && grep -qF -- "chat from " "$work/bot.out" &&
    grep -F -- "chat from " "$work/bot.out" | grep -qF -- ": $said"; then
    pass "the Windows player boots headless as a bot, logs in, chats, and prints UTF-8"
  else fail "the Windows player boots headless as a bot, logs in, chats, and prints UTF-8" "exit code ${code:-none (still running)}" \
    "server got: ${said:-no chat line}" "$(tail -n 5 "$work/bot.out")"; fi
  code=$(ended dev 60)
  if [ "$rebuilt" = 1 ] && [ "$code" = 0 ]; then pass "a development run replaces the bundle of a font it uses and goes on"
  else fail "a development run replaces the bundle of a font it uses and goes on" "exit code ${code:-none (still running)}" \
    "$(grep -A3 -E "build failed|ERROR" "$work/dev.out" | head -n 8)" "$(tail -n 3 "$work/dev.out")"; fi

  # Once the game is gone, the same build goes through.
  env -u DISPLAY wine "$builder_exe" build --source "$source" --out "$work/linux-build" >"$work/after.out" 2>&1; code=$?
  if [ "$code" = 0 ] && ! cmp -s "$work/linux-build/$font_bundle" "$work/windows-build/$font_bundle"; then
    pass "the same build goes through once the game has quit"
  else fail "the same build goes through once the game has quit" "exit code $code" "$(tail -n 3 "$work/after.out")"; fi

  # The packaged game, started as a player starts it, without --install-dir or --persistent-dir: the install found
  # beside the executable and its data in %LOCALAPPDATA%\<game name> of the prefix, where the overrides point it at
  # the server.
  code=$(ended package 300)
  local game=星落传说 appdata data
  # Wine names the user's folder after the Unix user, as %LOCALAPPDATA% = C:\users\<user>\AppData\Local.
  appdata=$WINEPREFIX/drive_c/users/$(id -un)/AppData/Local
  [ -d "$appdata" ] || appdata=
  data=$appdata/$game
  if [ "$code" = 0 ] && [ -n "$appdata" ]; then
    rm -rf "$data"
    mkdir -p "$data" && cp "$(demo_data packaged auto_login=1 bot=1 account=winpkg quit_after=10)/demo_overrides.txt" "$data/"
    windows packaged "$work/package/win-x64/$game/$game.exe" --headless --log-console
    code=$(ended packaged 90)
    if [ "$code" = 0 ] && grep -qF "entered game" "$work/packaged.out" && grep -qsF "demo: entered game as " "$data"/logs/*.log; then
      pass "the Windows package runs without .NET or directories given: logs in, its log in %LOCALAPPDATA%\\$game"
    else fail "the Windows package runs without .NET or directories given: logs in, its log in %LOCALAPPDATA%\\$game" \
      "exit code ${code:-none (still running)}" "$(ls "$data" 2>&1 | head -n 3)" "$(tail -n 5 "$work/packaged.out")"; fi
    rm -rf "$data"
  else fail "the demo is packaged for Windows" "exit code ${code:-none (still running)}" "${appdata:-no %LOCALAPPDATA%}" "$(tail -n 5 "$work/package.out")"; fi

  # In a window: a run without a display leaves Wine's session unable to open one, so it starts afresh.
  wineserver -k; wineserver -w
  code=$(ended linux-window 60)
  local title
  title=$(cat "$work/linux-window.title" 2>/dev/null)
  if [ "$code" = 0 ] && [ -f "$work/linux-window.tapped" ] && [ -n "$title" ]; then
    notice_tap windows-window "$title" without_display GameShell.Player.exe && touch "$work/windows-window.tapped"
    code=$(ended windows-window 60)
    local environment
    environment=$(DISPLAY=$screen_display without_display set 2>&1)
    if grep -qF "LoginPanel shown" "$work/windows-window.out" && [ "$code" = 0 ] && ! grep -qi "^DISPLAY=" <<<"$environment"; then
      pass "the Windows player opens a window with no DISPLAY in its environment"
    else fail "the Windows player opens a window with no DISPLAY in its environment" "exit code ${code:-none (still running)}" \
      "$(grep -i "^DISPLAY=" <<<"$environment")" "$(tail -n 5 "$work/windows-window.out")"; fi
    if [ -f "$work/windows-window.tapped" ]; then pass "a quick tap on a button reaches the game"
    else fail "a quick tap on a button reaches the game" "the notice was not fetched after a tap on its button"; fi
    if cmp -s "$work/linux-window.png" "$work/windows-window.png"; then pass "its picture of the notice is the Linux player's, pixel for pixel"
    else
      # Both pictures and what the players and the server printed stay beside the counts, to be looked at.
      cp "$work/linux-window.png" "$work/windows-window.png" "$work/linux-window.out" "$work/windows-window.out" \
        "$work/server.out" "$(dirname "$counts")/" 2>/dev/null || true
      fail "its picture of the notice is the Linux player's, pixel for pixel" "$(cmp "$work/linux-window.png" "$work/windows-window.png" 2>&1)"
    fi
  else
    fail "the Linux player shows the notice in a window, for the Windows player's picture to match" "exit code ${code:-none (still running)}" \
      "$(tail -n 5 "$work/linux-window.out")"
  fi

  # Making a signing key where the system's cryptography has no ECDSA: a clear error and exit code 1.
  env -u DISPLAY wine "$builder_exe" keygen --out "$work/signing.key" >"$work/keygen.out" 2>&1; code=$?
  if { [ "$code" = 0 ] && [ -s "$work/signing.key.pub" ]; } ||
    { [ "$code" = 1 ] && grep -qF "cryptography refuses ECDSA P-256 keys" "$work/keygen.out" && [ ! -e "$work/signing.key" ]; }; then
    pass "keygen makes a key or says the system cannot (exit code $code)"
  else fail "keygen makes a key or says the system cannot" "exit code $code" "$(head -n 3 "$work/keygen.out")"; fi
  # Signing with a key made on Linux, likewise.
  dotnet "$linux_builder" keygen --out "$work/linux.key" >/dev/null
  env -u DISPLAY wine "$builder_exe" build --source "$source" --out "$work/signed-build" --sign "$work/linux.key" >"$work/sign.out" 2>&1; code=$?
  if { [ "$code" = 0 ] && [ -s "$work/signed-build/Bundles/scripts.sig" ]; } ||
    { [ "$code" = 1 ] && grep -qF "error: $work/linux.key: this system's cryptography refuses ECDSA P-256 keys" "$work/sign.out"; }; then
    pass "a signed build signs or says the system cannot (exit code $code)"
  else fail "a signed build signs or says the system cannot" "exit code $code" "$(tail -n 3 "$work/sign.out")"; fi

  finish "$counts"
}

finish() {
  echo "wine: $passed passed, $failed failed"
  echo "$passed $failed" >"$1"
}

case "${1:-}" in
  prepare) prepare ;;
  check) [ $# -eq 2 ] || { echo "usage: $0 check COUNTS_FILE" >&2; exit 2; }; check "$2" ;;
  *) echo "usage: $0 prepare | check COUNTS_FILE" >&2; exit 2 ;;
esac
