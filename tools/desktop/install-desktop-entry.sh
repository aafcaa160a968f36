#!/bin/sh
# Puts FreeKick into this user's application menu, started from this folder (run it again after moving the folder).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/freekick.png" "$data/icons/hicolor/256x256/apps/freekick.png"
# The desktop entry's Exec quotes the path; inside the quotes \ " ` $ are escaped, each backslash doubled once more.
exe=$(printf '%s' "$here/FreeKick" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exe" | sed 's/[|&\\]/\\&/g')\"|" "$here/FreeKick.desktop" > "$data/applications/freekick.desktop"
command -v update-desktop-database > /dev/null 2>&1 && update-desktop-database "$data/applications" 2> /dev/null || true
echo "FreeKick is in the application menu (desktop entry: $data/applications/freekick.desktop)"
