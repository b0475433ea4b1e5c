#!/usr/bin/env bash
# Window-manager test: the game on a 1366 x 768 laptop screen under a real window manager (openbox), which would
# shrink a window taller than the screen. The first window must fit, the start screen must be drawn for the
# window's real size (its buttons where the layout puts them), and a one-frame click on TAP TO RUN must start the
# run without also jumping. The picture stays at artifacts/window-manager-test.png.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

source .ci/ensure-xvfb.sh
missing=""
for tool in openbox xdotool; do command -v "$tool" >/dev/null || missing="$missing $tool"; done
if [ -n "$missing" ]; then
    SUDO=""
    if [ "$(id -u)" -ne 0 ]; then SUDO="sudo -n"; fi
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq $missing >/dev/null 2>&1 \
        || { $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq $missing >/dev/null; }
fi

dotnet build src/App -c Release -v quiet -nologo >/dev/null
dotnet build tools/ScreenshotCheck -c Release -v quiet -nologo >/dev/null
mkdir -p artifacts
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export GAME="$PWD/src/App/bin/Release/net10.0/VoxelRunner.dll" SHOT="$PWD/artifacts/window-manager-test.png" WORK="$work"
rm -f "$SHOT"

xvfb-run -a -s "-screen 0 1366x768x24" bash -c '
    set -eu
    openbox >/dev/null 2>&1 & wm=$!
    sleep 1
    mkdir "$WORK/a" "$WORK/b"
    dotnet "$GAME" --frames 240 --seed 1 --data-dir "$WORK/a" --screenshot "$SHOT" >"$WORK/shot.log" 2>&1
    # a one-frame click (press and release between two frames) on the start button, where it is drawn
    dotnet "$GAME" --seed 1 --data-dir "$WORK/b" >"$WORK/click.log" 2>&1 & game=$!
    w=""
    for _ in $(seq 60); do w="$(xdotool search --name "^Voxel Runner$" 2>/dev/null | head -1)"; [ -n "$w" ] && grep -q "State changed to Start!" "$WORK/click.log" && break; sleep 0.5; done
    sleep 2
    eval "$(xdotool getwindowgeometry --shell "$w")"
    echo "$WIDTH $HEIGHT" > "$WORK/size"
    xdotool mousemove --window "$w" $((WIDTH / 2)) $((HEIGHT * 82 / 100)) sleep 0.3 click 1
    sleep 3
    kill "$game" "$wm" 2>/dev/null || true
    wait "$game" 2>/dev/null || true
'
read -r width height < "$work/size"
echo "window-manager test: the first window is ${width}x${height} on a 1366x768 screen"
fail() { echo "window-manager test: $*" >&2; exit 1; }
[ "$height" -le 668 ] && [ "$height" -ge 600 ] || fail "the first window is ${width}x${height}: it should take about 85 % of the screen's height"
# the start screen as the layout places it for the window's own size: the green start button low in the middle,
# SHOP above it on the right (squashed into the top of the window, as a stale size drew them, both miss)
dotnet tools/ScreenshotCheck/bin/Release/net10.0/ScreenshotCheck.dll "$SHOT" \
    'start-button:0.25,0.79,0.75,0.86:#209D2F' \
    'shop:0.72,0.70,0.92,0.74:#1958E2' \
    || fail "the start screen is not drawn for the window's size"
grep -q "State changed to Timer!" "$work/click.log" || { cat "$work/click.log"; fail "a one-frame click on TAP TO RUN did not start the run"; }
! grep -q "State changed to Fly!" "$work/click.log" || fail "the click that started the run also made a jump"
echo "window-manager test: passed"
