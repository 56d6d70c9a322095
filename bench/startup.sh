#!/usr/bin/env bash
# Time to the first frame of each kind of build, against a bare Raylib-cs program's first frame in the same run.
# Run under a display: xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" bench/startup.sh [ROUNDS]
# Each measurement is the wall time from launching the process to its exit after one frame (--frames 1), and the
# program's own count from its process start to the end of that first frame (the game logs "first frame of the
# run drawn N ms after the process started"; under dotnet run that process is the game, not the dotnet run
# that built and started it). The kinds take turns round by round so a busy machine weighs on all of them alike.
# Prints the median of each and its ratio to the bare window's.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-7}
out=$(mktemp -d)
data="$out/data"
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
dotnet build -c Release src/App -v q -nologo >/dev/null
dotnet publish src/App -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o "$out/release" -v q -nologo >/dev/null
bare="bench/BareWindow/bin/Release/net10.0/BareWindow.dll"
dll="src/App/bin/Release/net10.0/Furrowfield.dll"

declare -A runs=(
  ["bare window"]="dotnet $bare"
  ["bare, no window"]="dotnet $bare --headless"
  ["dotnet run, headless"]="dotnet run --project src/App -c Release --no-launch-profile -- --headless --frames 1 --data-dir $data"
  ["dotnet run, window"]="dotnet run --project src/App -c Release --no-launch-profile -- --frames 1 --data-dir $data"
  ["built dll, headless"]="dotnet $dll --headless --frames 1 --data-dir $data"
  ["built dll, window"]="dotnet $dll --frames 1 --data-dir $data"
  ["release, headless"]="$out/release/Furrowfield --headless --frames 1 --data-dir $data"
  ["release, window"]="$out/release/Furrowfield --frames 1 --data-dir $data"
)
order=("bare window" "bare, no window" "dotnet run, headless" "dotnet run, window" "built dll, headless" "built dll, window" "release, headless" "release, window")
for kind in "${order[@]}"; do eval "${runs[$kind]}" >/dev/null 2>&1 || true; done   # warm the disk cache once
for ((r = 0; r < rounds; r++)); do
  for kind in "${order[@]}"; do
    start=$(date +%s%N)
    text=$(eval "${runs[$kind]}" 2>&1 || true)
    echo "$(( ($(date +%s%N) - start) / 1000000 ))" >> "$out/${kind// /_}"
    own=$(grep -oE "first frame (of the run drawn )?[0-9]+ ms" <<<"$text" | grep -oE "[0-9]+" | head -1 || true)
    echo "${own:-0}" >> "$out/${kind// /_}.own"
  done
done
median() { sort -n "$1" | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
base=$(median "$out/bare_window")
ownbase=$(median "$out/bare_window.own")
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
printf "%-22s %10s %7s %12s %7s\n" "build" "to exit" "x bare" "first frame" "x bare"
for kind in "${order[@]}"; do
  m=$(median "$out/${kind// /_}")
  o=$(median "$out/${kind// /_}.own")
  printf "%-22s %7s ms %7s %9s ms %7s\n" "$kind" "$m" "$(ratio "$m" "$base")" "$o" "$(ratio "$o" "$ownbase")"
done
rm -rf "$out"
