#!/usr/bin/env bash
# Synthesises the demo game's sounds with SoX (Debian packages sox, libsox-fmt-all); the results are checked in.
set -euo pipefail
cd "$(dirname "$0")"
S=../Assets/Audio
mkdir -p $S
# A soft click for buttons.
sox -n -r 22050 -c 1 -b 16 $S/click.wav synth 0.06 sine 1400 fade q 0.002 0.06 0.05 gain -6
# A bright arpeggio for level-ups.
sox -n -r 22050 -c 1 -b 16 $S/levelup.wav synth 0.12 pluck C5 : synth 0.12 pluck E5 : synth 0.12 pluck G5 : synth 0.4 pluck C6 gain -3
# A chat blip.
sox -n -r 22050 -c 1 -b 16 $S/message.wav synth 0.08 sine 880 : synth 0.1 sine 1320 fade q 0.005 0.1 0.05 gain -8
# Background music: a slow four-chord loop of plucked triads over a pad, 16 seconds, as Ogg Vorbis.
tmp=$(mktemp -d)
i=0
for chord in "A3 C4 E4" "F3 A3 C4" "C4 E4 G4" "G3 B3 D4"; do
  set -- $chord
  sox -n -r 22050 -c 1 $tmp/pad$i.wav synth 4 sine $1 sine $2 sine $3 remix - fade q 0.6 4 0.8 gain -18
  sox -n -r 22050 -c 1 $tmp/arp$i.wav synth 0.5 pluck $1 : synth 0.5 pluck $2 : synth 0.5 pluck $3 : synth 0.5 pluck $2 : synth 0.5 pluck $1 : synth 0.5 pluck $2 : synth 0.5 pluck $3 : synth 0.5 pluck $2 gain -12
  sox -m $tmp/pad$i.wav $tmp/arp$i.wav $tmp/bar$i.wav
  i=$((i + 1))
done
sox $tmp/bar0.wav $tmp/bar1.wav $tmp/bar2.wav $tmp/bar3.wav -C 3 $S/bgm_login.ogg reverb 40
sox $tmp/bar2.wav $tmp/bar3.wav $tmp/bar0.wav $tmp/bar1.wav -C 3 $S/bgm_main.ogg reverb 30 pitch 200
rm -rf "$tmp"
ls -la $S
