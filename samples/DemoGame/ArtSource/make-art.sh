#!/usr/bin/env bash
# Draws the demo game's art with ImageMagick (Debian package imagemagick). The PNGs it writes are
# checked in under ../Assets; run this again only to change the art.
set -euo pipefail
cd "$(dirname "$0")"
A=../Assets
IM=/usr/bin/convert
mkdir -p $A/UI/Login $A/UI/Main $A/UI/Common $A/Icon/Emote $A/Icon/Goods $A/Effects/UI
# The CJK face the demo ships (Debian package fonts-noto-cjk); its first face draws the Chinese headline too.
FONT=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
[ -f "$FONT" ] || { echo "make-art.sh: $FONT is missing; install the Debian package fonts-noto-cjk" >&2; exit 1; }

# Login backdrop: a dusk sky with stars, a moon, layered mountains and a castle on the ridge.
stars=""
for i in $(seq 1 140); do x=$(( (i * 7919) % 1280 )); y=$(( (i * 104729) % 380 )); r=$(( i % 3 == 0 ? 2 : 1 )); stars+="circle $x,$y $((x + r)),$y "; done
$IM -size 1280x720 gradient:'#0b1030'-'#5b3a6e' \
  -fill '#fffbe8' -draw "$stars" \
  -fill '#fff3c4' -draw 'circle 1010,150 1010,205' \
  -fill '#ffe9a0' -draw 'circle 1010,150 1010,197' \
  -fill '#2a1f48' -draw 'polygon 0,520 140,400 260,470 420,330 560,450 700,360 860,470 1010,380 1160,460 1280,410 1280,720 0,720' \
  -fill '#1a1433' -draw 'polygon 0,600 180,500 330,560 520,470 700,560 880,500 1060,580 1280,520 1280,720 0,720' \
  -fill '#140f28' -draw 'rectangle 610,380 650,470' -draw 'rectangle 560,410 590,470' -draw 'rectangle 670,405 700,470' \
  -draw 'polygon 606,380 630,340 654,380' -draw 'polygon 556,410 575,380 594,410' -draw 'polygon 666,405 685,375 704,405' \
  -fill '#ffcf6a' -draw 'rectangle 624,400 634,414' -draw 'rectangle 570,425 578,435' -draw 'rectangle 681,420 689,430' \
  -fill '#0d0a1d' -draw 'polygon 0,680 260,620 520,660 800,610 1050,650 1280,620 1280,720 0,720' \
  $A/UI/Login/bg.png

# Main backdrop: a warm town square at sunset.
$IM -size 1280x720 gradient:'#f6b26b'-'#6b3e5e' \
  -fill '#ffe0a3' -draw 'circle 300,260 300,320' \
  -fill '#7a4a5c' -draw 'polygon 0,470 200,380 380,440 560,360 760,430 960,350 1140,420 1280,380 1280,720 0,720' \
  -fill '#4d2f45' -draw 'rectangle 80,430 260,720' -draw 'polygon 60,430 170,350 280,430' \
  -draw 'rectangle 980,420 1180,720' -draw 'polygon 960,420 1080,330 1200,420' \
  -draw 'rectangle 520,380 760,720' -draw 'polygon 500,380 640,280 780,380' \
  -fill '#ffd27a' -draw "$(for x in 120 200 1020 1120 560 620 680; do printf 'rectangle %d,470 %d,510 ' $x $((x + 30)); done)" \
  -fill '#3a2233' -draw 'rectangle 0,640 1280,720' \
  $A/UI/Main/bg.png

# Nine-sliced frames: a dark panel with a gold rim, buttons, an input field, a tab and a title bar.
$IM -size 96x96 xc:none -fill '#c9a24a' -draw 'roundrectangle 0,0 95,95 18,18' \
  -fill '#1c2340' -draw 'roundrectangle 4,4 91,91 15,15' $A/UI/Common/panel.png
$IM -size 64x64 xc:none -fill '#7a4e12' -draw 'roundrectangle 0,2 63,63 14,14' \
  \( -size 60x56 gradient:'#ffe08a'-'#d08a1e' \) -geometry +2+2 -compose over -composite \
  -fill none -stroke '#fff2c0' -strokewidth 2 -draw 'roundrectangle 3,3 60,57 12,12' $A/UI/Common/button_gold.png
$IM -size 64x64 xc:none -fill '#15305e' -draw 'roundrectangle 0,2 63,63 14,14' \
  \( -size 60x56 gradient:'#7cc4ff'-'#2c6fc4' \) -geometry +2+2 -compose over -composite \
  -fill none -stroke '#d4ecff' -strokewidth 2 -draw 'roundrectangle 3,3 60,57 12,12' $A/UI/Common/button_blue.png
$IM -size 48x48 xc:none -fill '#8a6a2a' -draw 'roundrectangle 0,0 47,47 10,10' -fill '#0e1328' -draw 'roundrectangle 2,2 45,45 8,8' $A/UI/Common/input.png
$IM -size 64x40 xc:none -fill '#3b4a86' -draw 'roundrectangle 0,0 63,39 10,10' -fill '#2a3566' -draw 'roundrectangle 2,2 61,37 8,8' $A/UI/Common/tab.png
$IM -size 256x48 gradient:'#e0b659'-'#8c6320' -fill none -stroke '#ffeebb' -strokewidth 2 -draw 'line 0,2 256,2' $A/UI/Common/title.png
$IM -size 16x16 xc:'#ffffff' $A/UI/Common/white.png

# Currency and portrait.
$IM -size 48x48 xc:none -fill '#a8741a' -draw 'circle 24,24 24,3' -fill '#ffd65a' -draw 'circle 24,24 24,7' \
  -fill '#a8741a' -font DejaVu-Sans-Bold -pointsize 22 -gravity center -annotate +0+0 'G' $A/UI/Common/gold.png
$IM -size 48x48 xc:none -fill '#2a8fd8' -draw 'polygon 24,4 44,18 24,44 4,18' -fill '#9fe0ff' -draw 'polygon 24,8 36,18 24,22 12,18' $A/UI/Common/diamond.png
$IM -size 128x128 xc:none -fill '#c9a24a' -draw 'circle 64,64 64,0' -fill '#2b3566' -draw 'circle 64,64 64,6' \
  -fill '#f1c9a5' -draw 'circle 64,56 64,30' -fill '#3a2418' -draw 'ellipse 64,40 30,16 180,360' \
  -fill '#6d3fa0' -draw 'ellipse 64,118 42,34 180,360' -fill '#2a1a10' -draw 'circle 54,58 54,61' -draw 'circle 74,58 74,61' $A/UI/Main/avatar.png
$IM -size 48x48 xc:none -fill '#e04848' -draw 'circle 24,24 24,4' -fill white -draw 'rectangle 21,12 27,28' -draw 'rectangle 21,32 27,37' $A/UI/Common/reddot.png

# Item icons of the goods atlas (ids 1001-1008) and the quality frames behind them.
icon() { $IM -size 80x80 xc:none "$@"; }
icon -fill '#6a2020' -draw 'roundrectangle 30,10 50,24 4,4' -fill '#e84a4a' -draw 'circle 40,50 40,22' -fill '#ff9a9a' -draw 'circle 32,42 32,36' $A/Icon/Goods/1001.png
icon -stroke '#55606e' -strokewidth 3 -fill '#d6dde6' -draw 'polygon 38,8 44,8 44,56 38,56' -fill '#c9a24a' -draw 'rectangle 26,56 56,62' -draw 'rectangle 37,62 45,74' $A/Icon/Goods/1002.png
icon -fill '#8a97a8' -draw 'polygon 14,18 30,10 50,10 66,18 60,66 40,74 20,66' -fill '#c7d3e2' -draw 'polygon 24,22 40,16 56,22 52,60 40,66 28,60' $A/Icon/Goods/1003.png
icon -fill '#8a5a20' -draw 'ellipse 40,50 26,22 0,360' -fill '#c28a3a' -draw 'rectangle 30,20 50,30' -fill '#ffd65a' -font DejaVu-Sans-Bold -pointsize 22 -gravity center -annotate +0+10 '\$' $A/Icon/Goods/1004.png
icon -fill '#1c5fb8' -draw 'polygon 40,10 68,32 40,72 12,32' -fill '#5ab0ff' -draw 'polygon 40,14 56,32 40,40 24,32' $A/Icon/Goods/1005.png
icon -fill none -stroke '#e3b84a' -strokewidth 8 -draw 'circle 40,46 40,24' -stroke none -fill '#d03a8a' -draw 'circle 40,20 40,10' $A/Icon/Goods/1006.png
icon -fill '#e8d7a8' -draw 'rectangle 18,16 62,64' -fill '#b89a5a' -draw 'ellipse 18,40 6,24 0,360' -draw 'ellipse 62,40 6,24 0,360' -stroke '#7a5a2a' -strokewidth 2 -draw 'line 26,28 54,28' -draw 'line 26,38 54,38' -draw 'line 26,48 48,48' $A/Icon/Goods/1007.png
icon -fill '#c58a3a' -draw 'ellipse 40,44 30,20 0,360' -fill '#e8b060' -draw 'ellipse 40,40 26,15 0,360' -stroke '#9a6a2a' -strokewidth 2 -draw 'line 28,34 32,46' -draw 'line 40,32 44,46' -draw 'line 52,34 56,46' $A/Icon/Goods/1008.png
for q in 1:'#7d8590' 2:'#3fae5a' 3:'#3f7fe0' 4:'#a14fe0'; do
  n=${q%%:*}; c=${q#*:}
  $IM -size 96x96 xc:none -fill "$c" -draw 'roundrectangle 0,0 95,95 12,12' -fill '#151a30' -draw 'roundrectangle 4,4 91,91 10,10' \
    \( -size 88x88 radial-gradient:"$c"-'#151a30' -alpha set -channel A -evaluate set 45% \) -geometry +4+4 -compose over -composite $A/UI/Common/quality_$n.png
done

# Chat emotes (static faces) and a four-frame waving emote sheet.
face() { # name drawing...
  local name=$1; shift
  $IM -size 64x64 xc:none -fill '#e0a020' -draw 'circle 32,32 32,2' -fill '#ffd34a' -draw 'circle 32,32 32,5' "$@" $A/Icon/Emote/$name.png
}
face emoji_001 -fill '#5a3a10' -draw 'circle 22,26 22,30' -draw 'circle 42,26 42,30' -fill none -stroke '#5a3a10' -strokewidth 3 -draw 'arc 18,30 46,50 20,160'
face emoji_002 -fill '#5a3a10' -draw 'arc 16,20 28,32 180,360' -draw 'arc 36,20 48,32 180,360' -fill '#8a1a1a' -draw 'ellipse 32,40 16,12 0,180'
face emoji_003 -fill '#5a3a10' -draw 'circle 22,26 22,29' -draw 'circle 42,26 42,29' -fill '#4aa8ff' -draw 'ellipse 20,38 3,8 0,360' -draw 'ellipse 44,38 3,8 0,360' -fill none -stroke '#5a3a10' -strokewidth 3 -draw 'arc 22,42 42,56 200,340'
face emoji_004 -fill '#d84a20' -draw 'circle 32,32 32,6' -fill '#3a1a10' -draw 'polygon 14,20 28,26 26,30' -draw 'polygon 50,20 36,26 38,30' -fill none -stroke '#3a1a10' -strokewidth 3 -draw 'line 22,46 42,46'
face emoji_005 -fill '#e8305a' -draw 'circle 18,24 18,29' -draw 'circle 26,24 26,29' -draw 'polygon 13,26 22,36 31,26' -draw 'circle 38,24 38,29' -draw 'circle 46,24 46,29' -draw 'polygon 33,26 42,36 51,26' -fill none -stroke '#5a3a10' -strokewidth 3 -draw 'arc 20,34 44,52 20,160'
face emoji_006 -fill '#1a1a1a' -draw 'roundrectangle 10,20 30,32 4,4' -draw 'roundrectangle 34,20 54,32 4,4' -draw 'line 30,24 34,24' -fill none -stroke '#5a3a10' -strokewidth 3 -draw 'arc 22,36 46,50 20,120'
face emoji_007 -fill '#5a3a10' -draw 'circle 22,26 22,30' -fill none -stroke '#5a3a10' -strokewidth 3 -draw 'line 36,27 48,27' -draw 'arc 18,30 46,50 20,160'
face emoji_008 -fill '#5a3a10' -draw 'circle 22,24 22,29' -draw 'circle 42,24 42,29' -draw 'ellipse 32,44 6,8 0,360'
frames=()
for f in 0 1 2 3; do
  ang=$(( f * 20 - 30 ))
  $IM -size 64x64 xc:none -fill '#e0a020' -draw 'circle 28,34 28,8' -fill '#ffd34a' -draw 'circle 28,34 28,11' \
    -fill '#5a3a10' -draw 'circle 20,30 20,33' -draw 'circle 36,30 36,33' -fill none -stroke '#5a3a10' -strokewidth 3 -draw 'arc 16,34 40,50 20,160' \
    -stroke none -fill '#ffd34a' -draw "translate 52,26 rotate $ang ellipse 0,0 7,11 0,360" /tmp/wave_$f.png
  frames+=(/tmp/wave_$f.png)
done
mkdir -p $A/UI/RichText/Emote
for f in 0 1 2 3; do cp /tmp/wave_$f.png $A/UI/RichText/Emote/wave_$f.png; done

# Level-up burst: an eight-frame sheet of a golden ring with sparks that grows and fades.
frames=()
for f in 0 1 2 3 4 5 6 7; do
  r=$(( 24 + f * 12 )); op=$(awk -v f=$f 'BEGIN{printf "%.2f", 1 - f / 9}')
  sparks=""
  for k in 0 1 2 3 4 5 6 7; do
    sx=$(awk -v k=$k -v r=$r 'BEGIN{printf "%d", 128 + (r + 16) * cos(k * 0.785)}'); sy=$(awk -v k=$k -v r=$r 'BEGIN{printf "%d", 128 + (r + 16) * sin(k * 0.785)}')
    sparks+="circle $sx,$sy $((sx + 5)),$sy "
  done
  $IM -size 256x256 xc:none \
    -fill "rgba(255,240,170,$(awk -v o=$op 'BEGIN{printf "%.2f", o * 0.5}'))" -draw "circle 128,128 128,$(( 128 - r + 6 ))" \
    -fill none -stroke "rgba(255,205,80,$op)" -strokewidth 12 -draw "circle 128,128 128,$(( 128 - r ))" \
    -stroke "rgba(255,255,230,$op)" -strokewidth 4 -draw "circle 128,128 128,$(( 128 - r ))" \
    -stroke none -fill "rgba(255,250,220,$op)" -draw "$sparks" /tmp/lvl_$f.png
  frames+=(/tmp/lvl_$f.png)
done
$IM "${frames[@]}" +append $A/Effects/UI/levelup_sheet.png
$IM -size 512x96 xc:none -font "$FONT" -pointsize 72 -fill '#ffdf6a' -stroke '#8a4a10' -strokewidth 3 -gravity center -annotate +0+0 '等级提升' $A/Effects/UI/levelup_text.png
# Plain 8-bit RGBA files without virtual canvas offsets, for any PNG decoder.
find $A -name "*.png" -exec /usr/bin/mogrify -depth 8 +repage -define png:color-type=6 {} +
echo "art written to $A"

# The game's icon (game_configs.dat: icon=icon.png), shipped beside the bundles: the window's, and what `package`
# puts on the executable and the .app. A falling star over the dusk sky of the login backdrop, on a rounded square.
mkdir -p ../Raw
$IM -size 512x512 gradient:'#1b1f52'-'#7b4a86' \
  -fill '#fffbe8' -draw 'circle 90,110 92,110 circle 400,80 402,80 circle 440,300 442,300 circle 130,400 132,400' \
  -stroke '#ffe9a0' -strokewidth 18 -draw 'line 420,96 300,216' -stroke '#fff3c4' -strokewidth 10 -draw 'line 470,60 330,200' -stroke none \
  -fill '#ffcf6a' -draw 'polygon 236,150 265,226 346,228 282,278 305,356 236,310 167,356 190,278 126,228 207,226' \
  -fill '#fff3c4' -draw 'polygon 236,190 253,236 302,238 263,266 277,314 236,286 195,314 209,266 170,238 219,236' \
  -fill '#140f28' -draw 'polygon 0,430 120,380 230,420 360,370 512,420 512,512 0,512' \
  \( -size 512x512 xc:none -fill white -draw 'roundrectangle 0,0 511,511 96,96' \) -compose DstIn -composite \
  -define png:exclude-chunks=date,time ../Raw/icon.png
