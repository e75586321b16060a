#!/bin/sh
# Puts Bolterra into the desktop's application menu, started from this folder: the entry and the icon go to
# your own data folder ($XDG_DATA_HOME, else ~/.local/share). Run it again after moving the folder.
set -eu
here="$(dirname "$(readlink -f "$0")")"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/bolterra.png" "$data/icons/hicolor/256x256/apps/bolterra.png"
# Exec takes a quoted path when the folder's name has spaces.
sed -e "s|^Exec=.*|Exec=\"$here/bolterra\"|" -e "s|^Icon=.*|Icon=$data/icons/hicolor/256x256/apps/bolterra.png|" \
  "$here/bolterra.desktop" > "$data/applications/bolterra.desktop"
chmod 644 "$data/applications/bolterra.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" 2>/dev/null || true
echo "Bolterra is in the application menu: $data/applications/bolterra.desktop"
