#!/usr/bin/env bash
# The map of the farm with every level's route, drawn by the game itself (--render-map) and kept as docs/map.png.
#
#   tools/render-map.sh [OUT.png]        (default: docs/map.png)
#
# Needs a display: it runs the game under xvfb-run when DISPLAY is not set. The game writes a 1280 x 1024 PNG;
# ImageMagick then stores it in 256 colours, a third of the size, for the repository.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs/map.png}"
dotnet build "$root/src/App" -v q -nologo >/dev/null
game="$root/src/App/bin/Debug/net10.0/Furrowfield.dll"
raw="$(mktemp /tmp/furrowfield-map.XXXXXX.png)"
trap 'rm -f "$raw"' EXIT
if [ -n "${DISPLAY:-}" ]; then
    dotnet "$game" --render-map "$raw"
else
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" --render-map "$raw"
fi
mkdir -p "$(dirname "$out")"
/usr/bin/convert "$raw" -alpha off -strip +dither -colors 256 -define png:compression-level=9 "$out"
echo "wrote $out"
