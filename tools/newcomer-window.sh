#!/usr/bin/env bash
# A first-time player in the real window, with real pointer events in a virtual X display: clicks the start
# button (a press and release in one frame), holds only once the tutorial hint shows (after 250 ms, as long as
# the hint's own press), never aims otherwise, taps five times a second in the duel, then claims or retries.
#
#   tools/newcomer-window.sh [RUNS] [--display N] [--fullscreen WxH]
#
# Plays level 1 RUNS times (3 by default) from a fresh record, each with its own seed, and prints how each went;
# the exit code is the number of runs lost. Pictures of each run's hint and result stay in artifacts/newcomer/.
# With --fullscreen the virtual screen is WxH (a monitor, e.g. 1920x1080) and the game starts in fullscreen.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

runs=3 display="" fullscreen=""
while [ $# -gt 0 ]; do
    case "$1" in
        --display) display="$2"; shift 2 ;;
        --fullscreen) fullscreen="$2"; shift 2 ;;
        *) runs="$1"; shift ;;
    esac
done
out="$PWD/artifacts/newcomer"
rm -rf "$out"
mkdir -p "$out"
work="$(mktemp -d)"
xvfb="" game=""
cleanup() {
    [ -n "$game" ] && kill "$game" 2>/dev/null || true
    [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/App -c Release -v quiet -nologo -o "$work/app" >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
# shellcheck source=tools/lib/virtual-display.sh
. tools/lib/virtual-display.sh
start_virtual_display "$display" "${fullscreen:-1280x1100}"

# mean brightness (0..255) of the window's bottom strip, where the hint's shade falls
strip() {
    eval "$(xdotool getwindowgeometry --shell "$win")"
    import -window root -crop "${WIDTH}x60+${X}+$((Y + HEIGHT - 80))" +repage -colorspace Gray -resize 1x1 txt:- 2>/dev/null |
        sed -n '2s/.*gray(\([0-9.]*\)%\{0,1\}).*/\1/p' | awk '{ v = $1; if (v <= 100 && index($0, ".")) v = v * 2.55; printf "%d", v }'
}
seen() { grep -q "^State changed to $1!" "$work/run.log"; }

lost=0
for run in $(seq "$runs"); do
    data="$(mktemp -d "$work/data.XXXX")"
    [ -n "$fullscreen" ] && printf '{"x":0,"y":0,"width":540,"height":960,"fullscreen":true}' >"$data/window.json"
    dotnet "$work/app/VoxelRunner.dll" --seed "$run" --data-dir "$data" >"$work/run.log" 2>&1 &
    game=$!
    win=""
    for _ in $(seq 100); do
        win="$(xdotool search --name "Voxel Runner" 2>/dev/null | head -1 || true)"
        [ -n "$win" ] && break
        sleep 0.1
    done
    [ -n "$win" ] || { cat "$work/run.log"; echo "newcomer: no window"; exit 1; }
    for _ in $(seq 600); do seen Start && break; sleep 0.1; done
    sleep 0.5
    eval "$(xdotool getwindowgeometry --shell "$win")"
    scale=$(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { a = w / 1080; b = h / 1920; print (a < b ? a : b) }')
    at() { awk -v h="$HEIGHT" -v s="$scale" -v c="$1" 'BEGIN { printf "%d", h / 2 + (960 - c) * s }'; }
    xdotool mousemove --window "$win" $((WIDTH / 2)) "$(at 330)" click 1
    sleep 0.5
    seen Timer || { echo "run $run: the one-frame click did not start the game"; lost=$((lost + 1)); kill "$game"; wait "$game" 2>/dev/null || true; game=""; continue; }

    # wait for the shade of the hint to fall over the bottom of the view
    base="$(strip)"
    hint=""
    for _ in $(seq 300); do
        now="$(strip)"
        if [ -n "$now" ] && [ -n "$base" ] && [ "$now" -lt $((base * 80 / 100)) ]; then hint=1; break; fi
        sleep 0.05
    done
    if [ -n "$hint" ]; then
        import -window root -crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage "$out/run$run-hint.png"
        sleep 0.25
        hold=$(awk -v r="$run" 'BEGIN { printf "%.2f", 0.3 + (r % 3) * 0.45 }')
        xdotool mousemove --window "$win" $((WIDTH / 2)) $((HEIGHT * 6 / 10)) mousedown 1 sleep "$hold" mouseup 1
    else
        echo "run $run: no hint seen"
    fi

    for _ in $(seq 1200); do seen Boss && break; seen Result && break; sleep 0.05; done
    if seen Boss; then
        # the duel opens 1.75 s after the walk-up starts; the newcomer reacts a quarter second later
        sleep 2.0
        for _ in $(seq 100); do
            seen Result && break
            xdotool mousemove --window "$win" $((WIDTH / 2)) $((HEIGHT / 2)) click 1
            sleep 0.2
        done
    fi
    for _ in $(seq 200); do seen Result && break; sleep 0.05; done
    sleep 1.8
    import -window root -crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage "$out/run$run-result.png"
    # the claim or retry button, with a one-frame click
    xdotool mousemove --window "$win" $((WIDTH / 2)) "$(at 330)" click 1
    for _ in $(seq 100); do [ "$(grep -c '^State changed to Start!' "$work/run.log")" -ge 2 ] && break; sleep 0.05; done
    kill "$game" 2>/dev/null || true
    wait "$game" 2>/dev/null || true
    game=""
    if grep -q '\\"level\\":1' "$data/preferences.json" 2>/dev/null; then
        echo "run $run (hold ${hold:-none} s): won"
    else
        echo "run $run (hold ${hold:-none} s): lost"
        lost=$((lost + 1))
    fi
done
echo "newcomer: $((runs - lost)) of $runs won; pictures in ${out#"$PWD"/}"
exit "$lost"
