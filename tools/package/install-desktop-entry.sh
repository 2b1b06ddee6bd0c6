#!/bin/sh
# Adds Loop Quest to the desktop's application menu for this user, starting the game from this folder.
# Run it again after moving the folder; to remove the entry, delete the two files it names.
set -eu
dir="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$dir/loopquest.png" "$icons/loopquest.png"
# The folder may hold spaces: the entry quotes it.
sed "s|^Exec=.*|Exec=\"$dir/LoopQuest\"|" "$dir/loopquest.desktop" > "$apps/loopquest.desktop"
chmod +x "$apps/loopquest.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Added $apps/loopquest.desktop and $icons/loopquest.png"
