#!/bin/sh
# Adds Brisko to the desktop's application menu for this user, pointing at this folder.
set -eu
here=$(dirname "$(readlink -f "$0")")
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/brisko.png" "$icons/brisko.png"
sed -e "s|^Exec=.*|Exec=\"$here/brisko.sh\"|" -e "s|^Icon=.*|Icon=$icons/brisko.png|" \
  "$here/brisko.desktop" > "$apps/brisko.desktop"
echo "added $apps/brisko.desktop"
