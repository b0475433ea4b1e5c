#!/bin/sh
# Adds Voxel Runner to the desktop's application menu for this user, pointing at the game in this folder.
# Run it again after moving the folder; "--remove" takes the entry out again.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
    rm -f "$apps/voxel-runner.desktop" "$icons/voxel-runner.png"
    echo "Voxel Runner removed from the application menu"
    exit 0
fi
game="$here/VoxelRunner"
case "$game" in
    *"
"*) echo "install-desktop-entry: the folder's name holds a line break, which a desktop file cannot name; rename the folder" >&2; exit 1 ;;
esac
# Exec takes the path as one double-quoted argument: inside the quotes \ " ` and $ are escaped with a backslash,
# % is doubled (it starts a field code everywhere in the line), and then every backslash is escaped once more,
# as in any string value of a desktop file
exec_value="\"$(printf '%s' "$game" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')\""
mkdir -p "$apps" "$icons"
cp "$here/Assets/Icon/VoxelRunner.png" "$icons/voxel-runner.png"
# awk takes the value from the environment untouched (a sed replacement or awk -v would read & and \ in it)
EXEC_VALUE="$exec_value" awk '$0 == "Exec=@EXEC@" { print "Exec=" ENVIRON["EXEC_VALUE"]; next } { print }' \
    "$here/voxel-runner.desktop" > "$apps/voxel-runner.desktop.tmp"
mv -f "$apps/voxel-runner.desktop.tmp" "$apps/voxel-runner.desktop"
chmod +x "$game"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "Voxel Runner added to the application menu ($apps/voxel-runner.desktop)"
