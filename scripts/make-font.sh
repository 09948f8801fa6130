#!/bin/bash
# Makes the game's own font files (src/NineNets.Desktop/Fonts/) from Noto Sans CJK SC, cut down to the
# characters the game can show: printable ASCII, Latin-1 and Latin Extended-A (player names in file
# paths), a few symbols, and every non-ASCII character in the game's source (its Chinese texts).
# Needs the Debian packages fonts-noto-cjk (or its .ttc files in NOTO_CJK_DIR) and python3-fonttools.
# Run it again whenever a new non-ASCII character appears in the source: a test checks the font
# covers every one of them.
set -euo pipefail
cd "$(dirname "$0")/.."
src_dir=${NOTO_CJK_DIR:-/usr/share/fonts/opentype/noto}
out=src/NineNets.Desktop/Fonts
mkdir -p "$out"
chars=$(mktemp)
trap 'rm -f "$chars"' EXIT
# Every non-ASCII character of the C# sources of the game, the engine and the program.
grep -rhoP '[^\x00-\x7F]' src --include=*.cs | sort -u | tr -d '\n' > "$chars"
printf '×…·€£¥✓−≥≤→←↑↓◀▶•°±％：，。、！？（）《》“”‘’' >> "$chars"
unicodes="U+0020-007E,U+00A0-017F,U+2000-206F,U+20AC"
for weight in Regular Bold; do
  /usr/bin/python3 -m fontTools.subset "$src_dir/NotoSansCJK-$weight.ttc" --font-number=2 \
    --unicodes="$unicodes" --text-file="$chars" \
    --layout-features='kern,liga' --no-hinting --desubroutinize \
    --name-IDs='*' --name-languages='*' \
    --output-file="$out/NotoSansCJKsc-$weight.subset.otf"
done
ls -l "$out"
