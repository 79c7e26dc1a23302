#!/bin/sh
# Adds TorqueTown to the desktop's menu for this user: the entry points at the launcher in this folder.
# Run it again after moving the folder; remove the two files it names to take the entry away.
set -eu
here=$(dirname "$(readlink -f "$0")")
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/torquetown.png" "$icons/torquetown.png"
sed "s|^Exec=.*|Exec=\"$here/torquetown\"|" "$here/torquetown.desktop" > "$apps/torquetown.desktop"
echo "Added $apps/torquetown.desktop and $icons/torquetown.png"
