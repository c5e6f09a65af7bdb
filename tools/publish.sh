#!/usr/bin/env bash
# Builds the game for players: a folder, and a .tar.gz of it, that runs on a 64-bit Linux
# desktop with nothing else installed (the .NET runtime comes inside, compiled ahead for
# a quick start). Usage: tools/publish.sh [OUTPUT_FOLDER]   (default: dist/)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-$root/dist}" && cd "${1:-$root/dist}" && pwd)"
name=gunwright-linux-x64
dir="$out/$name"

rm -rf "$dir" "$out/$name.tar.gz"
mkdir -p "$dir"
# Self-contained and compiled ahead with its runtime as one image: the project's own publish settings.
dotnet publish "$root/src/Desktop/Desktop.csproj" -c Release -r linux-x64 -p:DebugType=none -o "$dir/bin"
find "$dir/bin" -name "*.xml" -delete # the API docs, of no use to a player
# The program finds its content in the nearest folder called content above it.
cp -r "$root/content" "$dir/content"
cp "$root/content/sprites/icon.png" "$dir/gunwright.png"

cat > "$dir/gunwright" <<'SH'
#!/bin/sh
# Starts the game; any options are passed on (try --help).
here="$(dirname "$(readlink -f "$0")")"
exec "$here/bin/Gunwright.Desktop" "$@"
SH
chmod +x "$dir/gunwright"

# A menu entry works from anywhere only with whole paths, so it is written for the place
# the folder was unpacked to, by the script beside it.
cat > "$dir/gunwright.desktop" <<'DESKTOP'
[Desktop Entry]
Type=Application
Name=Gunwright
Comment=A top-down shooter: steer through small labyrinths while your gun fires by itself
Exec=gunwright
Icon=gunwright
Terminal=false
Categories=Game;ActionGame;
DESKTOP

cat > "$dir/install-menu-entry.sh" <<'SH'
#!/bin/sh
# Adds Gunwright to the desktop's menu of applications, started from this folder.
set -eu
here="$(dirname "$(readlink -f "$0")")"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/gunwright\"|" -e "s|^Icon=.*|Icon=$here/gunwright.png|" \
  "$here/gunwright.desktop" > "$apps/gunwright.desktop"
echo "added $apps/gunwright.desktop"
SH
chmod +x "$dir/install-menu-entry.sh"

tar -C "$out" -czf "$out/$name.tar.gz" "$name"
echo "$dir"
echo "$out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
