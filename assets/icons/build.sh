#!/usr/bin/env bash
# Draws the game's icons from solitaire.svg: the PNGs a desktop shows (48, 128, 256 px) and the
# window's own icon (Icon.bmp, 64 px, built into the executable). Needs rsvg-convert (Debian
# package librsvg2-bin) and python3. The results are kept in the repository.
set -euo pipefail
cd "$(dirname "$0")"
for size in 48 128 256; do rsvg-convert -w "$size" -h "$size" solitaire.svg -o "solitaire-$size.png"; done
rsvg-convert -w 64 -h 64 solitaire.svg -o /tmp/solitaire-icon-64.png
python3 png2bmp.py /tmp/solitaire-icon-64.png Icon.bmp
rm -f /tmp/solitaire-icon-64.png
