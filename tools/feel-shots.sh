#!/usr/bin/env bash
# Pictures of the duel, the jump aim and the fever, taken from the game in a virtual X display with real pointer
# events (xdotool), in a portrait, a landscape and a small window. Each picture is named after what it shows
# (duel-portrait-03.png, aim-landscape-long.png, ...), and a contact sheet per series makes them quick to compare.
#
#   tools/feel-shots.sh [--app PATH] [--out DIR] [--display N]
#
# --app     the built game (VoxelRunner or VoxelRunner.dll); by default the Release build of src/App is made
# --out     where the pictures go (default artifacts/feel)
# --display the X display number to start (default 64); the display and the game are ended by their ids
# --only    a list of the series to take: "duel aim fever" (the default) or any of them
# Needs xvfb, xdotool and imagemagick.
set -euo pipefail
cd "$(dirname "$0")/.."

app="" out="artifacts/feel" disp=64 only="duel aim fever"
while [ $# -gt 0 ]; do
    case "$1" in
        --app) app="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        --display) disp="$2"; shift 2 ;;
        --only) only="$2"; shift 2 ;;
        *) echo "unknown option $1"; exit 2 ;;
    esac
done
if [ -z "$app" ]; then
    dotnet build src/App -c Release -v quiet -nologo >/dev/null
    app=src/App/bin/Release/net10.0/VoxelRunner.dll
fi
# exec, so the id of the background job is the game itself
run_app() { if [[ "$app" == *.dll ]]; then exec dotnet "$app" "$@"; else exec "$app" "$@"; fi; }

mkdir -p "$out"
export DISPLAY=":$disp"
Xvfb "$DISPLAY" -screen 0 1280x1100x24 >/dev/null 2>&1 &
xvfb=$!
game=""
work="$(mktemp -d)"
cleanup() {
    [ -n "$game" ] && kill "$game" 2>/dev/null || true
    kill "$xvfb" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
sleep 1

# a data folder whose record starts at the given level (zero-based) with the tutorial passed
data_at() {
    local d; d="$(mktemp -d -p "$work")"
    printf '{"version":1,"strings":{"saveKey":"{\\"level\\":%d,\\"Tutorialed\\":true,\\"Money\\":0,\\"JumperCounter\\":0,\\"Vibro\\":true,\\"Sounds\\":true}"},"ints":{},"floats":{}}' "$1" >"$d/preferences.json"
    echo "$d"
}

# start the game; sets $game, $win, $log; sizes the window to W H
start_game() {
    local w=$1 h=$2; shift 2
    log="$work/game-$RANDOM.log"
    run_app "$@" >"$log" 2>&1 &
    game=$!
    win=""
    for _ in $(seq 1 100); do
        win="$(xdotool search --name "Voxel Runner" 2>/dev/null | head -1 || true)"
        [ -n "$win" ] && break
        sleep 0.2
    done
    [ -n "$win" ] || { cat "$log"; echo "feel-shots: no window"; exit 1; }
    xdotool windowsize "$win" "$w" "$h"
    xdotool windowmove "$win" 0 0
    # the start screen takes input once the first frames are up
    wait_state Start 1 30
    sleep 1
}

stop_game() { kill "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; game=""; }

# waits until the log shows the Nth entry into a state (default the first)
wait_state() {
    local state=$1 nth=${2:-1} limit=${3:-120}
    for _ in $(seq 1 $((limit * 10))); do
        [ "$(grep -c "^State changed to $state!$" "$log" || true)" -ge "$nth" ] && return 0
        sleep 0.1
    done
    echo "feel-shots: never reached $state"; return 1
}

shot() { import -window "$win" "$out/$1.png"; }

# the start button's centre: the interface keeps a 1080 x 1920 layout scaled to fit the window
start_button() {
    local w=$1 h=$2
    python3 -c "
w,h=$w,$h; s=min(w/1080,h/1920)
print(int(w/2), int(h/2+(960-420)*s))"
}

press() { xdotool mousemove --window "$win" "$1" "$2" mousedown 1 sleep 0.12 mouseup 1; }

shapes=("portrait 540 960" "landscape 1280 720" "small 300 480")
# FEEL_SHAPES=portrait (or a list) takes only those window shapes
if [ -n "${FEEL_SHAPES:-}" ]; then
    picked=()
    for s in "${shapes[@]}"; do [[ " $FEEL_SHAPES " == *" ${s%% *} "* ]] && picked+=("$s"); done
    shapes=("${picked[@]}")
fi

# the duel: the demo player runs level 1 and taps; pictures from the entry into the duel to the result screen
want() { [[ " $only " == *" $1 "* ]]; }

want duel && for s in "${shapes[@]}"; do
    read -r name w h <<<"$s"
    start_game "$w" "$h" --autoplay --seed 3 --data-dir "$(data_at 0)"
    wait_state Boss 1 180
    i=0
    t0=$SECONDS
    while [ "$(grep -c '^State changed to Result!$' "$log" || true)" -lt 1 ]; do
        shot "duel-$name-$(printf %02d $i)"
        i=$((i + 1))
        sleep 0.2
        [ $((SECONDS - t0)) -gt 20 ] && break
    done
    sleep 0.3
    shot "duel-$name-result"
    stop_game
    montage "$out"/duel-"$name"-*.png -tile 6x -geometry +2+2 "$out/sheet-duel-$name.png"
done

# the aim: real presses on level 2; a short hold shows the long arc, a longer one the short hop
want aim && for s in "${shapes[@]}"; do
    read -r name w h <<<"$s"
    start_game "$w" "$h" --seed 3 --data-dir "$(data_at 1)"
    read -r bx by <<<"$(start_button "$w" "$h")"
    for _ in 1 2 3; do
        press "$bx" "$by"
        wait_state Game 2 3 && break
    done
    sleep 1.2
    xdotool mousemove --window "$win" $((w / 2)) $((h / 2)) mousedown 1
    sleep 0.45; shot "aim-$name-long"
    sleep 0.6; shot "aim-$name-short"
    xdotool mouseup 1
    sleep 0.5; shot "aim-$name-flight"
    stop_game
    montage "$out"/aim-"$name"-*.png -tile 3x -geometry +2+2 "$out/sheet-aim-$name.png"
done

# the fever: the demo player runs level 5 (a fever orb) in portrait
want fever && {
start_game 540 960 --autoplay --seed 3 --data-dir "$(data_at 4)"
# the last few moments before the fever show the orb coming up
k=0
t0=$SECONDS
while [ "$(grep -c '^State changed to Fever!$' "$log" || true)" -lt 1 ] && [ $((SECONDS - t0)) -lt 90 ]; do
    shot "orb-portrait-$((k % 4))"; k=$((k + 1)); sleep 0.3
done
if wait_state Fever 1 5; then
    for i in 0 1 2 3 4 5 6 7; do shot "fever-portrait-$i"; sleep 0.5; done
    montage "$out"/fever-portrait-*.png -tile 4x -geometry +2+2 "$out/sheet-fever-portrait.png"
fi
stop_game
}
echo "feel-shots: pictures in $out"
