#!/usr/bin/env bash
# Draws the story's pictures with ImageMagick: campus backgrounds, loot, event pictures and the layered picture's layers.
# Usage: pictures.sh <Art folder>. Output is byte-stable: no time stamps are written into the PNGs.
set -euo pipefail
out="${1:?Art folder}"
night='#141B2D'; panel='#1F2A44'; gold='#E8B94A'; ivory='#F4EFE3'; velvet='#7A1E2B'; teal='#3FA7A0'; coral='#E46A5A'
png() { convert "${@:1:$#-1}" -strip -define png:exclude-chunks=date,time -define png:compression-level=9 "${@: -1}"; }

rm -rf "$out/EBI" "$out/ECG" "$out/Loot"
mkdir -p "$out/EBI" "$out/ECG" "$out/Loot"

# Campus backgrounds, 960x540 (half the reference size): ebi <area> <room> <variation> <wall> <floor> <extra draw>.
# Every room has a window, a floor and a lamp; the extra draw makes the room itself. Variation 1 is the same room at dawn.
ebi() {
  local area=$1 room=$2 var=$3 wall=$4 floor=$5 extra=$6 sky='#0B1020' lamp="$gold"
  if [ "$var" = 1 ]; then sky='#2B3A66'; lamp="$ivory"; fi
  png -size 960x540 "gradient:$wall-$night" \
    -fill "$sky" -stroke "$panel" -strokewidth 8 -draw "roundrectangle 360,60 600,260 12,12" \
    -strokewidth 6 -draw "line 480,60 480,260" -draw "line 360,160 600,160" \
    -stroke none -fill "$ivory" -draw "circle 540,110 556,110" \
    -fill "$floor" -draw "rectangle 0,400 960,540" -fill "$night" -draw "rectangle 0,396 960,402" \
    -fill "${lamp}33" -draw "circle 120,70 230,70" -fill "$lamp" -draw "circle 120,70 150,70" \
    -fill "$gold" -draw "$extra" \
    PNG8:"$out/EBI/EBI_${area}-${room}-${var}.png"
}
shelf="rectangle 40,180 260,200 rectangle 700,180 920,200"
piano="fill $night roundrectangle 300,300 660,400 10,10 fill $ivory rectangle 320,300 640,330 fill $night line 360,300 360,330 line 400,300 400,330 line 440,300 440,330 line 480,300 480,330 line 520,300 520,330 line 560,300 560,330 line 600,300 600,330"
stage="fill $velvet rectangle 0,0 120,400 rectangle 840,0 960,400 fill $panel rectangle 120,360 840,410"
seats="fill $velvet roundrectangle 80,430 200,500 10,10 roundrectangle 240,430 360,500 10,10 roundrectangle 400,430 520,500 10,10 roundrectangle 560,430 680,500 10,10 roundrectangle 720,430 840,500 10,10"
books="fill $coral rectangle 50,120 70,180 fill $teal rectangle 75,130 95,180 fill $gold rectangle 100,110 118,180 fill $ivory rectangle 710,125 730,180 fill $coral rectangle 735,115 752,180 fill $teal rectangle 757,130 777,180"
tree="fill $teal circle 160,280 240,280 circle 800,290 870,290 fill $panel rectangle 150,300 170,400 rectangle 790,300 810,400"
bed="fill $panel roundrectangle 620,320 900,400 16,16 fill $ivory roundrectangle 640,300 720,330 10,10"
# Areas: 1 practice rooms, 2 concert hall, 3 library, 4 courtyard, 5 dormitory; room 0 and room 1 of each.
ebi 1 0 0 '#2A3550' '#3A3040' "$piano"
ebi 1 1 0 '#1F2A44' '#30283A' "$piano fill $gold circle 700,250 712,250"
ebi 2 0 0 '#3A2438' '#4A2A34' "$seats"
ebi 2 0 1 '#3A2438' '#4A2A34' "$seats"
ebi 2 1 0 '#2A1E2E' '#5A3A2A' "$stage"
ebi 3 0 0 '#26344A' '#33302C' "$shelf $books"
ebi 3 1 0 '#1E2A3A' '#2C2A26' "$shelf $books fill $panel roundrectangle 380,320 580,400 10,10"
ebi 4 0 0 '#1A2A3A' '#22382E' "$tree"
ebi 4 1 0 '#16243A' '#22382E' "$tree fill $ivory circle 480,320 490,320"
ebi 5 0 0 '#2E2A44' '#3A3448' "$bed"
ebi 5 1 0 '#28243C' '#3A3448' "$bed fill $teal roundrectangle 80,300 260,400 10,10"

# Loot: a folded page of music with a glow.
png -size 128x128 xc:none -fill "${gold}55" -draw "circle 64,64 64,4" \
  -fill "$ivory" -stroke "$gold" -strokewidth 4 -draw "polygon 34,22 82,22 98,38 98,108 34,108" \
  -stroke "$night" -strokewidth 2 -draw "line 42,50 90,50 line 42,62 90,62 line 42,74 90,74 line 42,86 90,86" \
  -stroke none -fill "$night" -draw "ellipse 56,74 7,5 0,360 rectangle 61,52 64,74 ellipse 78,62 7,5 0,360 rectangle 83,40 86,62" \
  PNG8:"$out/Loot/Loot_0.png"

# Event pictures, 960x540: the audition (Clara on stage), night practice (Milo at the window), the masked guest.
figure() { echo "fill $1 circle $2,$3 $(($2 + 34)),$3 ellipse $2,$(($3 + 150)) 70,110 0,360"; }
png -size 960x540 "gradient:#3A2438-$night" -fill "$velvet" -draw "rectangle 0,0 140,540 rectangle 820,0 960,540" \
  -fill "${gold}40" -draw "polygon 380,0 580,0 700,540 260,540" -fill "$panel" -draw "rectangle 0,440 960,540" \
  -draw "$(figure "$coral" 480 210)" -fill "$gold" -draw "polygon 520,300 600,240 610,250 530,312" \
  PNG8:"$out/ECG/ECG_1-0-0.png"
png -size 960x540 "gradient:#1F2A44-$night" -fill '#0B1020' -stroke "$panel" -strokewidth 10 -draw "rectangle 560,60 860,360" \
  -stroke none -fill "$ivory" -draw "circle 760,140 790,140" -fill "$panel" -draw "rectangle 0,430 960,540" \
  -draw "$(figure "$teal" 340 190)" -fill "$gold" -draw "ellipse 400,360 50,80 0,360" \
  PNG8:"$out/ECG/ECG_2-0-0.png"
png -size 960x540 "gradient:#2A1E2E-#05070D" -fill "${gold}30" -draw "polygon 430,0 530,0 640,540 320,540" \
  -fill "$panel" -draw "rectangle 0,450 960,540" -draw "$(figure "#05070D" 480 200)" \
  -fill "$gold" -draw "roundrectangle 446,185 514,210 12,12" -fill "$ivory" -draw "rectangle 520,330 560,336" \
  PNG8:"$out/ECG/ECG_3-0-0.png"

# The layered picture, 1040x585 (the screen plus the margin a layer may move by): sky, the practice-room building, the window frame.
frame="rectangle 0,0 1040,40 rectangle 0,545 1040,585 rectangle 0,0 60,585 rectangle 980,0 1040,585"
house="rectangle 200,260 840,585 polygon 180,270 520,140 860,270"
windows="rectangle 280,330 360,420 rectangle 480,330 560,420 rectangle 680,330 760,420"
png -size 1040x585 "gradient:#0B1020-#1F2A44" -fill "$ivory" -draw "circle 820,120 850,120" \
  -draw "circle 100,60 103,60 circle 300,140 303,140 circle 500,40 503,40 circle 700,200 703,200" PNG8:"$out/ECG/ECG_2-1-0_L0-0.png"
png -size 1040x585 "gradient:#2B3A66-$coral" -fill "$gold" -draw "circle 820,420 880,420" PNG8:"$out/ECG/ECG_2-1-0_L0-1.png"
png -size 1040x585 xc:none -fill "$panel" -draw "$house" -fill '#0B1020' -draw "$windows" PNG8:"$out/ECG/ECG_2-1-0_L1-0.png"
png -size 1040x585 xc:none -fill "$panel" -draw "$house" -fill "$gold" -draw "$windows" PNG8:"$out/ECG/ECG_2-1-0_L1-1.png"
png -size 1040x585 xc:none -fill "$night" -draw "$frame" -draw "$(figure '#05070D' 170 330)" PNG8:"$out/ECG/ECG_2-1-0_L2-0.png"
png -size 1040x585 xc:none -fill "$night" -draw "$frame" -fill "$gold" -draw "ellipse 170,480 50,80 0,360" PNG8:"$out/ECG/ECG_2-1-0_L2-1.png"

echo "pictures: $(find "$out/EBI" "$out/ECG" "$out/Loot" -name '*.png' | wc -l) PNG files"
