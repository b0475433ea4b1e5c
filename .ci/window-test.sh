#!/usr/bin/env bash
# Window test: runs the game in a virtual X display for a few hundred frames, saves the last frame and checks
# that it shows a real picture with sky, road and figure colours where they belong; and that a display without
# OpenGL 3.3 is refused in one line.
# The picture stays at artifacts/window-test.png for a person to look at.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

source .ci/ensure-xvfb.sh

dotnet build src/App -c Release -v quiet -nologo >/dev/null
dotnet build tools/ScreenshotCheck -c Release -v quiet -nologo >/dev/null

mkdir -p artifacts
shot="artifacts/window-test.png"
rm -f "$shot"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet src/App/bin/Release/net10.0/VoxelRunner.dll --frames "${FRAMES:-300}" --seed 1 --data-dir "$data" --screenshot "$shot"

# Boxes are fractions of the picture from its top-left corner, on the start screen of level 1; the colours are
# those of the first colour cycle as its light shows them (sky: the top colour, visible above the scenery in the
# top-right corner; road: its lit slabs; figure: the voxels' lit and shadow colours). After a change of camera,
# light or palette, read new ones off the picture with: ScreenshotCheck PICTURE --probe x,y ...
dotnet tools/ScreenshotCheck/bin/Release/net10.0/ScreenshotCheck.dll "$shot" \
    'sky:0.7,0.0,0.95,0.02:#4FA8F0' \
    'road:0.05,0.9,0.95,1.0:#E0D4C2|#C8BCA8' \
    'figure:0.45,0.5,0.55,0.62:#3DA5F4|#22508F'

# a picture that cannot be written is a failed run, not a success
blocker="$data/not-a-folder"
echo x > "$blocker"
# the game's own exit code, apart from xvfb-run's
xvfb-run -a -s "-screen 0 1280x1024x24" sh -c \
    'dotnet src/App/bin/Release/net10.0/VoxelRunner.dll --frames 5 --seed 1 --data-dir "$1/unwritable" --screenshot "$2/shot.png" >/dev/null; echo $? > "$1/code"' \
    sh "$data" "$blocker" || true
code="$(cat "$data/code" 2>/dev/null || echo none)"
if [ "$code" != 8 ]; then
    echo "window test: --screenshot to a path that cannot be written exited $code, expected 8" >&2
    exit 1
fi
echo "window test: an unwritable --screenshot path exits 8"

# a display without OpenGL 3.3: one line and exit 4 as the window library starts, before it would crash
xvfb-run -a -s "-screen 0 1280x1024x24" env MESA_GL_VERSION_OVERRIDE=3.2 sh -c \
    'dotnet src/App/bin/Release/net10.0/VoxelRunner.dll --frames 5 --data-dir "$1/gl" > "$1/gl.log" 2>&1; echo $? > "$1/code"' \
    sh "$data" || true
code="$(cat "$data/code" 2>/dev/null || echo none)"
if [ "$code" != 4 ] || ! grep -q "needs OpenGL 3.3; this display offers 3.2" "$data/gl.log"; then
    cat "$data/gl.log" >&2
    echo "window test: without OpenGL 3.3 the game exited $code, expected 4 and its one line" >&2
    exit 1
fi
echo "window test: a display without OpenGL 3.3 is refused in one line, exit 4"

# a player's second copy on a folder in use (the folder is taken while the game's window opens hidden): the refusal
# shows in a window of its own, a short one, mapped
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    app=src/App/bin/Release/net10.0/VoxelRunner.dll
    dotnet "$app" --frames 100000 --data-dir "$1/shared" >"$1/first.log" 2>&1 & first=$!
    for i in $(seq 300); do grep -q "State changed to Start!" "$1/first.log" && break; sleep 0.1; done
    dotnet "$app" --data-dir "$1/shared" >/dev/null 2>&1 & second=$!
    shown=no
    for i in $(seq 300); do
        for w in $(xdotool search --onlyvisible --name "^Voxel Runner$" 2>/dev/null); do
            h="$(xdotool getwindowgeometry --shell "$w" | sed -n "s/^HEIGHT=//p")"
            [ "${h:-1000}" -lt 400 ] && shown=yes
        done
        [ $shown = yes ] && break
        sleep 0.1
    done
    kill "$second" "$first" 2>/dev/null
    echo "$shown" >"$1/refusal"' bash "$data" || true
if [ "$(cat "$data/refusal" 2>/dev/null)" != yes ]; then
    echo "window test: a second copy on a folder in use showed no refusal window" >&2
    exit 1
fi
echo "window test: a second copy on a folder in use shows its refusal in a window"

# The cheap drawing of cubes (their three faces towards the camera, less what touching voxels hide, many cubes a
# draw, their matrices read from a texture) against every cube drawn whole, one instanced draw a mesh: the same
# seeded moment of level 15's walls and figure. Lighting per face against per pixel leaves a few pixels apart; a
# wrong matrix, colour, winding or face left out as hidden leaves hundreds or thousands.
for draw in cheap plain; do
    mkdir -p "$data/$draw"
    printf '{\n  "version": 1,\n  "strings": {\n    "saveKey": "{\\"level\\":14,\\"Tutorialed\\":true,\\"Money\\":0,\\"JumperCounter\\":0,\\"Vibro\\":true,\\"Sounds\\":true}"\n  },\n  "ints": {},\n  "floats": {}\n}\n' >"$data/$draw/preferences.json"
    printf '{"x":0,"y":0,"width":540,"height":960,"fullscreen":false}\n' >"$data/$draw/window.json"
    extra=(); [ "$draw" = plain ] && extra=(--plain-draw)
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/App/bin/Release/net10.0/VoxelRunner.dll --fixed-step --seed 1 --autoplay \
        --data-dir "$data/$draw" --frames 200 --screenshot "artifacts/window-test-$draw.png" "${extra[@]}" >/dev/null
done
dotnet tools/ScreenshotCheck/bin/Release/net10.0/ScreenshotCheck.dll artifacts/window-test-cheap.png \
    --like artifacts/window-test-plain.png --at-most 40
