#!/usr/bin/env bash
# Pictures of the moments a new player meets: the start screen, the tutorial hint, a loss and a win (in portrait,
# landscape and a small window), taken from the running game in a virtual X display with real pointer events.
#
#   tools/shots.sh NAME [GIT-REF] [--display N]
#
# builds the working tree (or GIT-REF, e.g. main, from a clean export) and puts the pictures under
# artifacts/shots/NAME/; run it once with "before main" and once with "after" to compare.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

name="" ref="" display=""
while [ $# -gt 0 ]; do
    case "$1" in
        --display) display="$2"; shift 2 ;;
        *) if [ -z "$name" ]; then name="$1"; elif [ -z "$ref" ]; then ref="$1"; else echo "shots: unexpected $1"; exit 2; fi; shift ;;
    esac
done
[ -n "$name" ] || { echo "usage: tools/shots.sh NAME [GIT-REF] [--display N]"; exit 2; }
for tool in Xvfb xdotool import montage; do
    command -v "$tool" >/dev/null || { echo "shots: needs $tool (apt-get install xvfb xdotool imagemagick)"; exit 1; }
done

out="$PWD/artifacts/shots/$name"
rm -rf "$out"
mkdir -p "$out"
work="$(mktemp -d)"
xvfb=""
game=""
cleanup() {
    [ -n "$game" ] && kill "$game" 2>/dev/null || true
    [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

# shellcheck source=tools/lib/build-app.sh
. tools/lib/build-app.sh
build_app shots "$ref" "$work"

# shellcheck source=tools/lib/virtual-display.sh
. tools/lib/virtual-display.sh
start_virtual_display "$display"

# save PREFIX: a data folder; with a level count, a player who has seen the tutorial at that level
data_dir() {
    local d
    d="$(mktemp -d "$work/data.XXXX")"
    if [ -n "${1:-}" ]; then
        printf '{"version":1,"strings":{"saveKey":"{\\"level\\":%s,\\"Tutorialed\\":true,\\"Money\\":350,\\"JumperCounter\\":3,\\"Vibro\\":true,\\"Sounds\\":true}"},"ints":{},"floats":{}}' "$1" >"$d/preferences.json"
    fi
    echo "$d"
}

win=""
launch() { # DATA-DIR [extra args]
    local data="$1"; shift
    dotnet "$work/app/VoxelRunner.dll" --seed 1 --data-dir "$data" "$@" >"$work/run.log" 2>&1 &
    game=$!
    win=""
    for _ in $(seq 100); do
        win="$(xdotool search --name "Voxel Runner" 2>/dev/null | head -1 || true)"
        [ -n "$win" ] && break
        sleep 0.1
    done
    [ -n "$win" ] || { cat "$work/run.log"; echo "shots: no window"; exit 1; }
    sleep 1.5
}
finish() { kill "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; game=""; }
shot() { import -window root -crop "$(geometry)" +repage "$out/$1.png"; }
geometry() { eval "$(xdotool getwindowgeometry --shell "$win")"; echo "${WIDTH}x${HEIGHT}+${X}+${Y}"; }
# a held click on the start button (the layout is 1080 x 1920 fitted into the window), once the start screen
# is up; again if the run did not start (a busy machine may still be loading)
start_run() {
    wait_state Start 60 || return 0
    eval "$(xdotool getwindowgeometry --shell "$win")"
    local s x y
    s=$(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { a = w / 1080; b = h / 1920; print (a < b ? a : b) }')
    x=$((WIDTH / 2))
    y=$(awk -v h="$HEIGHT" -v s="$s" 'BEGIN { printf "%d", h / 2 + (960 - 360) * s }')
    for _ in 1 2 3; do
        xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.12 mouseup 1
        sleep 0.5
        grep -q "^State changed to Timer!" "$work/run.log" && return 0
    done
    echo "shots: the start button did not start the run"
}
shape() { # portrait | landscape | small
    case "$1" in
        portrait) xdotool windowmove "$win" 0 0 windowsize "$win" 540 960 ;;
        landscape) xdotool windowmove "$win" 0 0 windowsize "$win" 1280 720 ;;
        small) xdotool windowmove "$win" 0 0 windowsize "$win" 320 420 ;;
    esac
    sleep 0.4
}
wait_state() { # STATE SECONDS
    for _ in $(seq $(($2 * 10))); do
        grep -q "^State changed to $1!" "$work/run.log" && return 0
        sleep 0.1
    done
    echo "shots: $1 not reached within $2 s"
    return 1
}

echo "shots: start screen"
launch "$(data_dir 2)"
shot start
finish

echo "shots: tutorial"
launch "$(data_dir)"
start_run
for i in $(seq -w 1 16); do sleep 0.5; shot "tutorial-$i"; done
montage "$out"/tutorial-*.png -tile 8x -geometry 270x480+2+2 "$out/tutorial-sheet.png"
finish

echo "shots: level 1 without a single tap"
launch "$(data_dir)"
start_run
if wait_state Result 90; then
    sleep 0.3; shot level1-notap-result-0.3s
    sleep 1.2; shot level1-notap-result-1.5s
fi
finish

for s in portrait landscape small; do
    echo "shots: a loss at level 5 ($s)"
    launch "$(data_dir 4)"
    start_run
    shape "$s"
    # a large window draws slowly under a virtual display, and the game's clock keeps to its frames
    if wait_state Result 240; then
        sleep 0.15; shot "fail-$s-0.15s"
        sleep 0.6; shot "fail-$s-0.75s"
        sleep 1.0; shot "fail-$s-1.75s"
    fi
    finish

    echo "shots: a win at level 1 ($s)"
    launch "$(data_dir)" --autoplay
    shape "$s"
    if wait_state Result 120; then
        sleep 0.3; shot "win-$s-0.3s"
        sleep 0.7; shot "win-$s-1.0s"
        sleep 1.0; shot "win-$s-2.0s"
        sleep 1.0; shot "win-$s-3.0s"
    fi
    finish
done
montage "$out"/fail-*.png "$out"/win-*.png -tile 6x -geometry 320x480+2+2 "$out/results-sheet.png"
echo "shots: pictures in ${out#"$PWD"/}"
