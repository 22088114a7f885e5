#!/bin/sh
# Cuts the fonts that ship with the game down to the characters the interface uses, from the Debian packages
# fonts-dejavu-core (DejaVu Sans, regular and bold: Latin and Cyrillic) and fonts-wqy-microhei (WenQuanYi Micro Hei:
# Japanese and Chinese). Run it again whenever a translation table (Content/Translations/*.json) changes; the tests check that the shipped
# fonts cover every character of the table.
#
#   apt-get install fonttools fonts-dejavu-core fonts-wqy-microhei
#   tools/fonts/make-font-subsets.sh
set -eu

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
tables="$repo/src/Rubble.Game/Content/Translations"
out="$repo/src/Rubble.Desktop/Fonts"
dejavu=${DEJAVU_DIR:-/usr/share/fonts/truetype/dejavu}
wqy=${WQY_FONT:-/usr/share/fonts/truetype/wqy/wqy-microhei.ttc}
py=${PYTHON:-/usr/bin/python3}

for f in "$dejavu/DejaVuSans.ttf" "$dejavu/DejaVuSans-Bold.ttf" "$wqy"; do
  [ -f "$f" ] || { echo "missing $f (see the apt-get line at the top of this script)" >&2; exit 1; }
done
command -v pyftsubset >/dev/null || { echo "pyftsubset not found: apt-get install fonttools" >&2; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
"$py" "$here/font_chars.py" "$tables" "$tmp/latin.txt" "$tmp/cjk.txt"

common="--layout-features=kern,liga --no-hinting --desubroutinize --name-IDs=* --name-legacy --notdef-outline --drop-tables+=DSIG"
for face in DejaVuSans DejaVuSans-Bold; do
  pyftsubset "$dejavu/$face.ttf" --text-file="$tmp/latin.txt" $common --output-file="$out/$face-Subset.ttf"
done
pyftsubset "$wqy" --font-number=0 --text-file="$tmp/cjk.txt" $common --output-file="$out/WenQuanYiMicroHei-Subset.ttf"
ls -l "$out"/*.ttf
