#!/usr/bin/env bash
# Builds a release a player installs: a self-contained, ReadyToRun build with no debug symbols, its icon and a
# desktop entry, packed as out/furrowfield-VERSION-RID.tar.gz (VERSION from Directory.Build.props).
#   tools/release.sh [RID]        RID defaults to linux-x64
# Unpacked, ./install.sh adds the game to the desktop's menu (~/.local/share/applications) with its icon.
set -euo pipefail
cd "$(dirname "$0")/.."
rid=${1:-linux-x64}
version=$(sed -n 's:.*<GameVersion>\(.*\)</GameVersion>.*:\1:p' Directory.Build.props)
[[ -n "$version" ]] || { echo "release: no GameVersion in Directory.Build.props" >&2; exit 2; }
name=furrowfield-$version-$rid
stage=out/$name
rm -rf "$stage" "out/$name.tar.gz"
mkdir -p out
dotnet publish src/App -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
  -p:DebugType=none -p:DebugSymbols=false -o "$stage"
# Debug symbols of packages come along in some builds; a player needs none of them.
find "$stage" -name '*.pdb' -delete
cp src/App/content/icon.png "$stage/furrowfield.png"
cat > "$stage/furrowfield.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Furrowfield
Comment=Drive heavy vehicles through checkpoints against the clock
Exec=Furrowfield
Icon=furrowfield
Terminal=false
Categories=Game;Simulation;
StartupWMClass=Furrowfield
DESKTOP
cat > "$stage/install.sh" <<'INSTALL'
#!/bin/sh
# Adds Furrowfield to this user's desktop menu, run from where it was unpacked.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/furrowfield.png" "$icons/furrowfield.png"
sed -e "s|^Exec=.*|Exec=\"$here/Furrowfield\"|" -e "s|^Icon=.*|Icon=$icons/furrowfield.png|" \
  "$here/furrowfield.desktop" > "$apps/furrowfield.desktop"
echo "Furrowfield added to the menu ($apps/furrowfield.desktop)"
INSTALL
chmod +x "$stage/install.sh" "$stage/Furrowfield"
if find "$stage" -name '*.pdb' | grep -q .; then echo "release: .pdb files left in $stage" >&2; exit 1; fi
tar -C out -czf "out/$name.tar.gz" "$name"
size=$(stat -c %s "out/$name.tar.gz")
echo "release: out/$name.tar.gz ($size bytes, $(( (size + 524288) / 1048576 )) MB)"
