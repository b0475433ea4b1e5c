#!/usr/bin/env bash
# Release test: builds the linux-x64 release with tools/release.sh, unpacks its archive into a folder outside the
# source tree and runs it from there: --version, a few hundred headless frames, and a short run in a virtual
# display whose last frame is checked, so the native drawing library, fonts and levels beside it are proved. Then
# the win-x64 package: its executable must be a windowed program with the game's icon (.ci/pe-check.py), and the
# same trimmed build made for Linux must play three levels headless.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

source .ci/ensure-xvfb.sh
dotnet build tools/ScreenshotCheck -c Release -v quiet -nologo >/dev/null
check="$PWD/tools/ScreenshotCheck/bin/Release/net10.0/ScreenshotCheck.dll"
root="$PWD"

# RELEASE_TEST_DIR=DIR builds and unpacks there and keeps it (CI hands the unpacked release to .ci/aot-jit-test.sh)
if [ -n "${RELEASE_TEST_DIR:-}" ]; then
    work="$(mkdir -p "$RELEASE_TEST_DIR" && cd "$RELEASE_TEST_DIR" && pwd)"
    rm -rf "$work/build" "$work/player" "$work/data" "$work/trimmed" "$work/trimmed-data"
else
    work="$(mktemp -d)"
    trap 'rm -rf "$work"' EXIT
fi
tools/release.sh --out "$work/build" linux-x64
mkdir "$work/player" "$work/data"
tar -C "$work/player" -xzf "$work/build"/VoxelRunner-*-linux-x64.tar.gz
game="$(echo "$work"/player/VoxelRunner-*-linux-x64)"
fail() { echo "release-test: $*"; exit 1; }
for f in VoxelRunner libraylib.so Data/Levels/"Level 1.json" Assets/Fonts/DejaVuSans.ttf Assets/Icon/VoxelRunner.png \
    licences/raylib.txt licences/dotnet-runtime.txt voxel-runner.desktop install-desktop-entry.sh README.txt; do
    [ -e "$game/$f" ] || fail "the release lacks $f"
done

# only the game and the installer are executable in the archive
executable="$(tar -tvzf "$work/build"/VoxelRunner-*-linux-x64.tar.gz | awk '$1 ~ /^-/ && $1 ~ /x/ { print $NF }' | sed 's|^[^/]*/||' | LC_ALL=C sort | tr '\n' ' ')"
[ "$executable" = "VoxelRunner install-desktop-entry.sh " ] || fail "executable files in the archive: $executable"

# from its own folder, with nothing of the source tree or the SDK's paths to lean on
cd "$game"
version="$(./VoxelRunner --version)"
echo "release-test: $version"
[[ "$version" =~ ^Voxel\ Runner\ [0-9]+\.[0-9]+\.[0-9]+ ]] || fail "--version printed '$version'"
env -u DOTNET_ROOT ./VoxelRunner --headless --frames "${FRAMES:-300}" --seed 1 --data-dir "$work/data" >"$work/headless.log" 2>&1 \
    || { cat "$work/headless.log"; fail "the headless run failed"; }
grep -q '^State changed to Start!$' "$work/headless.log" || { cat "$work/headless.log"; fail "the headless run never reached the start screen"; }
! grep -q '^\[error\]' "$work/headless.log" || { grep '^\[error\]' "$work/headless.log"; fail "the headless run logged errors"; }

shot="$work/release.png"
xvfb-run -a -s "-screen 0 1280x1024x24" env -u DOTNET_ROOT ./VoxelRunner --frames 120 --seed 1 --data-dir "$work/data" --screenshot "$shot" >"$work/window.log" 2>&1 \
    || { cat "$work/window.log"; fail "the run in a window failed"; }
# the start screen: sky at the top right, road at the bottom
dotnet "$check" "$shot" 'sky:0.7,0.0,0.95,0.02:#4FA8F0' 'road:0.05,0.9,0.95,1.0:#E0D4C2|#C8BCA8' || fail "the release's window shows no game"

cd "$root"
tools/release.sh --out "$work/build" --no-archive win-x64
python3 .ci/pe-check.py "$work/build"/VoxelRunner-*-win-x64/VoxelRunner.exe || fail "the Windows executable is not a windowed program with its icon"
# trimming keeps what the game reaches: the Windows package's flags, built for this machine, play three levels
mapfile -t flags < <(tools/release.sh --flags win-x64 | sed 's/^win-x64$/linux-x64/')
dotnet publish src/App "${flags[@]}" -o "$work/trimmed" -v quiet -nologo
"$work/trimmed/VoxelRunner" --headless --autoplay --results 3 --seed 1 --data-dir "$work/trimmed-data" >"$work/trimmed.log" 2>&1 \
    || { tail -20 "$work/trimmed.log"; fail "the trimmed build failed"; }
[ "$(grep -c '^State changed to Result!$' "$work/trimmed.log")" -ge 3 ] || { tail -20 "$work/trimmed.log"; fail "the trimmed build did not play three levels"; }
! grep -q '^\[error\]' "$work/trimmed.log" || { grep '^\[error\]' "$work/trimmed.log"; fail "the trimmed build logged errors"; }
echo "release-test: the trimmed Windows flags play three levels headless on Linux"
echo "release-test: passed"
