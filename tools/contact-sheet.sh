#!/usr/bin/env bash
# Contact sheet of the campaign: one screenshot of each of the twenty levels from the player's camera, mid-route,
# with the autopilot driving, tiled into docs/shots/levels-contact.png (5 x 4 tiles, each labelled).
#
#   tools/contact-sheet.sh [OUT.png] [LEVELS...]     (default: docs/shots/levels-contact.png, levels 0 to 19)
#
# Each level is first played headless to learn when the autopilot finishes it; the window run (under Xvfb) then
# takes its picture at 45 % of that time. Needs xvfb-run and ImageMagick; runs four windows at a time.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs/shots/levels-contact.png}"
shift || true
levels=("$@")
# Each level's kind and vehicle come from its record in the level definitions.
table="$root/src/App/content/levels.table"
field() { awk -v l="$1" -v f="$2" '$1 == "level" { cur = $2 } cur == l && $1 == f { print $2; exit }' "$table"; }
[ ${#levels[@]} -eq 0 ] && levels=($(awk '$1 == "level" { print $2 }' "$table"))
parallel="${CONTACT_PARALLEL:-4}"

dotnet build "$root/src/App" -v q -nologo >/dev/null
game="$root/src/App/bin/Debug/net10.0/Furrowfield.dll"
work="$(mktemp -d /tmp/furrowfield-contact.XXXXXX)"
trap 'rm -rf "$work"' EXIT

kind() { field "$1" kind; }
carno() { [ "$(field "$1" drives)" = tractor ] && echo 0 || echo 1; }

shoot() {
    local l=$1 d="$work/$1"
    mkdir -p "$d/h" "$d/w"
    printf 'set-store LevelToPlay %d\nset-store CarNo %d\nwait-real 400\nquit\n' "$l" "$(carno "$l")" > "$d/h.txt"
    # The headless run ends at its wait; the autopilot's last report says when the level was over.
    local t
    t=$(dotnet "$game" --headless --scene Furrowfield --autopilot --data-dir "$d/h" --script "$d/h.txt" 2>&1 \
        | sed -n 's/.*autopilot: level over, .*, \([0-9.]*\) s$/\1/p' | head -1)
    [ -z "$t" ] && t=60
    local at
    at=$(awk -v t="$t" 'BEGIN { printf "%.1f", t * 0.45 }')
    printf 'set-store LevelToPlay %d\nset-store CarNo %d\nwait %s\nscreenshot %s\nquit\n' \
        "$l" "$(carno "$l")" "$at" "$d/shot.png" > "$d/w.txt"
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --scene Furrowfield --autopilot --data-dir "$d/w" \
        --script "$d/w.txt" >"$d/w.log" 2>&1 || true
    if [ -f "$d/shot.png" ]; then
        /usr/bin/convert "$d/shot.png" -resize 256x144 "$d/tile.png"
    else
        /usr/bin/convert -size 256x144 xc:'#202020' -fill white -gravity center -annotate 0 "no picture" "$d/tile.png"
    fi
    echo "level $l: $(kind "$l"), autopilot done at ${t} s, picture at ${at} s"
}

running=0
for l in "${levels[@]}"; do
    shoot "$l" &
    running=$((running + 1))
    if [ "$running" -ge "$parallel" ]; then wait -n; running=$((running - 1)); fi
done
wait

tiles=()
for l in "${levels[@]}"; do tiles+=(-label "$l  $(kind "$l")" "$work/$l/tile.png"); done
mkdir -p "$(dirname "$out")"
/usr/bin/montage "${tiles[@]}" -tile 5x -geometry 256x144+4+4 -background '#1B2418' -fill '#F2F2F2' \
    -font DejaVu-Sans -pointsize 13 "$work/sheet.png"
# 256 colours keep the sheet to a third of the size for the repository.
/usr/bin/convert "$work/sheet.png" -alpha off -strip +dither -colors 256 -define png:compression-level=9 "$out"
echo "wrote $out"
