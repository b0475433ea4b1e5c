#!/usr/bin/env bash
# Window test: runs the game in a virtual X display for a few hundred frames, saves the last frame and checks
# that it shows a real picture with sky, road and figure colours where they belong.
# The picture stays at artifacts/window-test.png for a person to look at.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "Installing xvfb"
    SUDO=""
    if [ "$(id -u)" -ne 0 ]; then SUDO="sudo -n"; fi
    $SUDO apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq xvfb xauth >/dev/null
fi

dotnet build src/App -c Release -v quiet -nologo >/dev/null
dotnet build tools/ScreenshotCheck -c Release -v quiet -nologo >/dev/null

mkdir -p artifacts
shot="artifacts/window-test.png"
rm -f "$shot"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet src/App/bin/Release/net10.0/VoxelRunner.dll --frames "${FRAMES:-300}" --seed 1 --data-dir "$data" --screenshot "$shot"

# Boxes are fractions of the picture from its top-left corner; the colours are those of the scene's materials
# as lit by its light (sky: the sky's top colour; road: its lit top face; figure: the voxels' lit and shadow colours).
dotnet tools/ScreenshotCheck/bin/Release/net10.0/ScreenshotCheck.dll "$shot" \
    'sky:0.0,0.1,0.2,0.25:#5DB4F0' \
    'road:0.3,0.95,0.7,1.0:#9B9CBF' \
    'figure:0.42,0.45,0.58,0.62:#FF4D6D|#B0234A|#3A6FF7|#22399E|#FFD23F|#C28A12'
