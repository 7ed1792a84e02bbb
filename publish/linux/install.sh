#!/bin/sh
# Adds FiveHands to the desktop's application menu, pointing at this folder. Run it again
# after moving the folder. Nothing is copied outside ~/.local/share/applications.
set -eu
dir=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
# The folder name goes into the entry as it is; a path with a newline or @ would break it.
case "$dir" in *"
"*|*@*) echo "Move FiveHands to a folder whose path has no newline or @ first." >&2; exit 1 ;; esac
sed "s|@DIR@|$dir|g" "$dir/fivehands.desktop" > "$apps/fivehands.desktop"
chmod +x "$dir/FiveHands.Desktop"
echo "FiveHands is in your application menu ($apps/fivehands.desktop)."
