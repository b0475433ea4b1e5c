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
mkdir -p "$apps" "$icons"
cp "$here/Assets/Icon/VoxelRunner.png" "$icons/voxel-runner.png"
# the folder may hold spaces: the desktop file quotes the path
sed "s|@EXEC@|\"$here/VoxelRunner\"|" "$here/voxel-runner.desktop" > "$apps/voxel-runner.desktop"
chmod +x "$here/VoxelRunner"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "Voxel Runner added to the application menu ($apps/voxel-runner.desktop)"
