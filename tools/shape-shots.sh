#!/usr/bin/env bash
# Pictures of the start screen, the run, the aim, the duel and the result on the screens desktop players have:
# a 540 x 960 and a 960 x 540 window, a 1920 x 1080 and a 2560 x 1080 monitor in fullscreen, and a 1366 x 768
# laptop screen under a real window manager (openbox), each in its own virtual X display with real pointer events.
#
#   tools/shape-shots.sh NAME [GIT-REF] [--display N] [--only "portrait landscape fhd laptop wide"]
#
# builds the working tree (or GIT-REF, from a clean export) and puts the pictures under artifacts/shapes/NAME/,
# one contact sheet per screen; run it once with "before main" and once with "after" to compare.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

name="" ref="" display=99 only="portrait landscape fhd laptop wide"
while [ $# -gt 0 ]; do
    case "$1" in
        --display) display="$2"; shift 2 ;;
        --only) only="$2"; shift 2 ;;
        *) if [ -z "$name" ]; then name="$1"; elif [ -z "$ref" ]; then ref="$1"; else echo "shape-shots: unexpected $1"; exit 2; fi; shift ;;
    esac
done
[ -n "$name" ] || { echo "usage: tools/shape-shots.sh NAME [GIT-REF] [--display N] [--only LIST]"; exit 2; }
for tool in Xvfb xdotool import montage; do
    command -v "$tool" >/dev/null || { echo "shape-shots: needs $tool (apt-get install xvfb xdotool imagemagick)"; exit 1; }
done

out="$PWD/artifacts/shapes/$name"
rm -rf "$out"
mkdir -p "$out"
work="$(mktemp -d)"
xvfb="" wm="" game=""
cleanup() {
    [ -n "$game" ] && kill "$game" 2>/dev/null || true
    [ -n "$wm" ] && kill "$wm" 2>/dev/null || true
    [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

# shellcheck source=tools/lib/build-app.sh
. tools/lib/build-app.sh
build_app shape-shots "$ref" "$work"

# data folder at a zero-based level with the tutorial passed, and the window as WINDOW-JSON (or none)
data_dir() {
    local d
    d="$(mktemp -d "$work/data.XXXX")"
    printf '{"version":1,"strings":{"saveKey":"{\\"level\\":%s,\\"Tutorialed\\":true,\\"Money\\":350,\\"JumperCounter\\":3,\\"Vibro\\":true,\\"Sounds\\":true}"},"ints":{},"floats":{}}' "$1" >"$d/preferences.json"
    [ -n "${2:-}" ] && printf '%s' "$2" >"$d/window.json"
    echo "$d"
}

screen_up() { # WxH [openbox]
    Xvfb ":$display" -screen 0 "${1}x24" >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=":$display"
    for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
    if [ "${2:-}" = openbox ]; then
        openbox >/dev/null 2>&1 &
        wm=$!
        sleep 1
    fi
}
screen_down() {
    [ -n "$wm" ] && { kill "$wm" 2>/dev/null || true; wait "$wm" 2>/dev/null || true; wm=""; }
    kill "$xvfb" 2>/dev/null || true
    wait "$xvfb" 2>/dev/null || true
    xvfb=""
}

win=""
launch() { # DATA-DIR [extra args]
    local data="$1"; shift
    dotnet "$work/app/VoxelRunner.dll" --seed 1 --data-dir "$data" "$@" >"$work/run.log" 2>&1 &
    game=$!
    win=""
    for _ in $(seq 150); do
        win="$(xdotool search --name "Voxel Runner" 2>/dev/null | head -1 || true)"
        [ -n "$win" ] && break
        sleep 0.1
    done
    [ -n "$win" ] || { cat "$work/run.log"; echo "shape-shots: no window"; exit 1; }
}
finish() { kill "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; game=""; }
geometry() { eval "$(xdotool getwindowgeometry --shell "$win")"; echo "${WIDTH}x${HEIGHT}+${X}+${Y}"; }
shot() { import -window root -crop "$(geometry)" +repage "$out/$1.png"; }
seen() { grep -q "^State changed to $1!" "$work/run.log"; }
wait_state() { # STATE SECONDS
    for _ in $(seq $(($2 * 10))); do seen "$1" && return 0; sleep 0.1; done
    echo "shape-shots: $1 not reached within $2 s"
    return 1
}
# the start button: 330 canvas units over the bottom, the canvas 1920 units high (or 1080 wide) in the window
start_run() {
    local s x y
    eval "$(xdotool getwindowgeometry --shell "$win")"
    s=$(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { a = w / 1080; b = h / 1920; print (a < b ? a : b) }')
    x=$((WIDTH / 2))
    y=$(awk -v h="$HEIGHT" -v s="$s" 'BEGIN { printf "%d", h / 2 + (960 - 330) * s }')
    for _ in 1 2 3; do
        xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.12 mouseup 1
        sleep 0.5
        seen Timer && return 0
    done
    echo "shape-shots: the start button did not start the run"
}

series() { # TAG SCREEN WINDOW-JSON [openbox]
    local tag="$1" screen="$2" json="$3" wmflag="${4:-}"
    echo "shape-shots: $tag ($screen${wmflag:+ under $wmflag})"
    screen_up "$screen" "$wmflag"
    # start, run and aim at level 4 (its saw), with real input
    launch "$(data_dir 3 "$json")"
    if wait_state Start 90; then
        sleep 1.5
        shot "$tag-1-start"
        start_run
        sleep 2.0
        shot "$tag-2-run"
        xdotool mousemove --window "$win" $((WIDTH / 2)) $((HEIGHT * 6 / 10)) mousedown 1
        sleep 0.8
        shot "$tag-3-aim"
        xdotool mouseup 1
    fi
    finish
    # the duel and the result of level 1, played by the demo player
    launch "$(data_dir 0 "$json")" --autoplay
    if wait_state Boss 240; then
        sleep 3.0
        shot "$tag-4-duel"
    fi
    if wait_state Result 60; then
        sleep 1.8
        shot "$tag-5-result"
    fi
    finish
    screen_down
    montage "$out/$tag"-*.png -tile 5x -geometry 480x480+2+2 -background '#333' "$out/sheet-$tag.png" 2>/dev/null || true
}

for s in $only; do
    case "$s" in
        portrait) series portrait 1280x1100 '{"x":0,"y":0,"width":540,"height":960,"fullscreen":false}' ;;
        landscape) series landscape 1280x1100 '{"x":0,"y":0,"width":960,"height":540,"fullscreen":false}' ;;
        fhd) series fhd 1920x1080 '{"x":0,"y":0,"width":540,"height":960,"fullscreen":true}' ;;
        laptop) series laptop 1366x768 '' openbox ;;
        wide) series wide 2560x1080 '{"x":0,"y":0,"width":540,"height":960,"fullscreen":true}' ;;
        *) echo "shape-shots: unknown screen $s" ;;
    esac
done
echo "shape-shots: pictures in ${out#"$PWD"/}"
