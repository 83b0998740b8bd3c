#!/bin/sh
# Adds Stardrift to the desktop's application menu for this user, started from this folder:
# writes ~/.local/share/applications/stardrift.desktop and the icon beside the user's icons.
# Run it again after moving the folder; remove the two files to take it out of the menu again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/stardrift.png" "$icons/stardrift.png"
# Exec takes the path in double quotes (so spaces are fine) with " ` $ \ escaped, as desktop entries
# want; then & | \ are escaped once more for sed's replacement.
exec_path=$(printf '%s/stardrift' "$here" | sed 's/[\\"`$]/\\&/g')
exec_line=$(printf 'Exec="%s"' "$exec_path" | sed 's/[&|\\]/\\&/g')
icon_line=$(printf 'Icon=%s/stardrift.png' "$icons" | sed 's/[&|\\]/\\&/g')
sed -e "s|^Exec=.*|$exec_line|" -e "s|^Icon=.*|$icon_line|" "$here/stardrift.desktop" > "$apps/stardrift.desktop"
echo "Stardrift is in the application menu ($apps/stardrift.desktop)"
