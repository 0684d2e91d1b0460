#!/usr/bin/env bash
# Draws the demo pictures (portraits, item icons, note names) with ImageMagick.
# Usage: art.sh <Art folder> [<folder of the demo bundle's character>]. Output is byte-stable: no time stamps are
# written into the PNGs.
set -euo pipefail
out="${1:?Art folder}"
bundle_char="${2:-}"
font=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
# The shipped font is the same face, for machines without the system package.
[ -f "$font" ] || font="$(cd "$(dirname "$0")/../.." && pwd)/content/fonts/wqy-microhei.ttf"
symfont=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
for f in "$font" "$symfont"; do
  [ -f "$f" ] || { echo "art.sh: font $f is missing" >&2; exit 1; }
done
night='#141B2D'; panel='#1F2A44'; gold='#E8B94A'; ivory='#F4EFE3'; velvet='#7A1E2B'; teal='#3FA7A0'; coral='#E46A5A'
png() { convert "${@:1:$#-1}" -strip -define png:exclude-chunks=date,time -define png:compression-level=9 "${@: -1}"; }

rm -rf "$out/Portraits" "$out/Items" "$out/NoteNames"
mkdir -p "$out/Portraits" "$out/Items" "$out/NoteNames/Style0" "$out/NoteNames/Style1"

# Bust silhouette: head, neck and shoulders; $1 grows every shape by that many pixels (the rim).
bust() {
  local g=$1
  echo "circle 256,260 $((256 + 128 + g)),260 rectangle $((206 - g)),360 $((306 + g)),470 ellipse 256,790 $((236 + g)),$((300 + g)) 0,360"
}

# portrait <code> <initial> <rim colour> <extra draw on top of the head>
portrait() {
  local code=$1 initial=$2 rim=$3 extra=$4
  png -size 512x768 xc:none \
    -fill "$rim" -draw "$(bust 10)" \
    -fill "$panel" -draw "$(bust 0)" \
    -fill "$rim" -draw "$extra" \
    -font "$font" -pointsize 150 -fill "$ivory" -gravity north -annotate +0+170 "$initial" \
    -gravity center -font "$font" -pointsize 40 -fill "$rim" -annotate +0+260 "♪" \
    PNG8:"$out/Portraits/Portrait_${code}.png"
  png -size 512x768 xc:none -fill '#0B1020' -draw "$(bust 0)" -draw "$extra" \
    PNG8:"$out/Portraits/Portrait_${code}_Sil.png"
}
# Clara: a high ponytail; Milo: a swept fringe; the Improviser: a half mask.
portrait 1 C "$coral" "circle 360,170 400,170"
portrait 2 M "$teal" "ellipse 230,150 120,40 180,360"
portrait 10 "?" "$gold" "roundrectangle 150,215 362,275 30,30"
# The demo bundle's Ines: a beret. Drawn beside the bundle's other files.
if [ -n "$bundle_char" ]; then
  portrait 3 I "$ivory" "ellipse 256,140 150,46 0,360"
  mv "$out/Portraits/Portrait_3.png" "$out/Portraits/Portrait_3_Sil.png" "$bundle_char/"
fi

# item <type-number> <frame colour> <glyph> <glyph colour>
item() {
  png -size 128x128 xc:none \
    -fill '#0B1020' -draw "roundrectangle 6,8 124,126 22,22" \
    -fill "$panel" -stroke "$2" -strokewidth 4 -draw "roundrectangle 4,4 122,122 22,22" \
    -stroke none -font "$symfont" -pointsize 72 -fill "$4" -gravity center -annotate +0+2 "$3" \
    PNG8:"$out/Items/Item_$1.png"
}
item 0-1 "$coral" "◆" "$gold"
item 0-2 "$coral" "♫" "$ivory"
item 0-3 "$coral" "▲" "$gold"
item 0-4 "$coral" "★" "$gold"
item 1-1 "$teal" "☕" "$teal"
item 1-2 "$teal" "☕" "$coral"
item 2-1 "$gold" "◎" "$gold"
item 2-2 "$gold" "♩" "$teal"
item 3-1 "$velvet" "✪" "$gold"
item 3-2 "$velvet" "♠" "$ivory"

# Note names, index = pitch mod 7 (0 is B).
letters=(B C D E F G A)
solfege=(Si Do Re Mi Fa Sol La)
name() {
  png -size 160x96 xc:none -font "$font" -pointsize 56 -gravity center \
    -stroke "$night" -strokewidth 8 -fill "$night" -annotate +0+0 "$2" \
    -stroke none -fill "$3" -annotate +0+0 "$2" \
    PNG8:"$1"
}
for i in 0 1 2 3 4 5 6; do
  name "$out/NoteNames/Style0/Reg_$i.png" "${letters[$i]}" "$ivory"
  name "$out/NoteNames/Style0/Sha_$i.png" "${letters[$i]}♯" "$gold"
  name "$out/NoteNames/Style1/Reg_$i.png" "${solfege[$i]}" "$ivory"
  name "$out/NoteNames/Style1/Sha_$i.png" "${solfege[$i]}♯" "$gold"
done
echo "art: $(find "$out" -name '*.png' | wc -l) PNG files, $(du -sk "$out" | cut -f1) KiB"
