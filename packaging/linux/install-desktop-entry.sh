#!/bin/sh
# Adds Heartstrings to the desktop's application menu, pointing at this folder
# (heartstrings.desktop beside this script names no folder: it is for installs that put the game on the PATH).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
case "$here" in
  *"
"*) echo "install-desktop-entry.sh: $here: a folder name with a line break cannot go into a desktop entry" >&2; exit 1 ;;
esac
if [ ! -x "$here/heartstrings" ] || [ ! -f "$here/heartstrings.png" ]; then
  echo "install-desktop-entry.sh: $here: heartstrings or heartstrings.png is missing beside this script" >&2
  exit 1
fi
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$apps"
# Exec quoting: \ " ` $ are escaped inside the quotes, then every \ once more for the file, and % doubled.
exec_path=$(printf '%s' "$here/heartstrings" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
icon_path=$(printf '%s' "$here/heartstrings.png" | sed -e 's/\\/\\\\/g')
tmp="$apps/.heartstrings.desktop.$$"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed 's/[|&\\]/\\&/g')\"|" \
    -e "s|^Icon=.*|Icon=$(printf '%s' "$icon_path" | sed 's/[|&\\]/\\&/g')|" \
    "$here/heartstrings.desktop" > "$tmp"
mv "$tmp" "$apps/heartstrings.desktop"
echo "wrote $apps/heartstrings.desktop"
