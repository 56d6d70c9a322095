#!/usr/bin/env bash
# Draws the game's icon (a tractor on a ploughed field, 256 x 256) to src/App/content/icon.png.
# The window sets it at start; tools/release.sh puts it beside the .desktop entry. Needs ImageMagick.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-src/App/content/icon.png}
/usr/bin/convert -size 256x256 xc:none \
  -fill '#6FA8DC' -draw 'roundrectangle 8,8 247,247 40,40' \
  -fill '#4A3522' -draw 'path "M 8,150 L 247,150 L 247,207 Q 247,247 207,247 L 48,247 Q 8,247 8,207 Z"' \
  -stroke '#3A2918' -strokewidth 7 \
  -draw 'line 8,168 247,168' -draw 'line 8,190 247,190' -draw 'line 8,214 247,214' -draw 'line 16,236 239,236' \
  -stroke none -fill '#6F8F3A' -draw 'rectangle 8,144 247,152' \
  -fill '#E3A23B' -draw 'rectangle 62,100 196,150' \
  -fill '#E3A23B' -draw 'rectangle 70,52 134,104' \
  -fill '#CFE3F5' -draw 'rectangle 80,62 124,94' \
  -fill '#2A1A08' -draw 'rectangle 170,70 178,102' \
  -fill '#202020' -draw 'circle 96,170 96,122' \
  -fill '#8A8A80' -draw 'circle 96,170 96,150' \
  -fill '#202020' -draw 'circle 182,184 182,156' \
  -fill '#8A8A80' -draw 'circle 182,184 182,172' \
  -depth 8 -define png:color-type=6 "$out"
echo "wrote $out"
