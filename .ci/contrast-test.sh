#!/usr/bin/env bash
# Contrast test: every text of the start screen, the run's heads-up display and the result screens must stand out
# at 4.5:1 or more from what lies right behind it (its outline or its plate) in pictures of the shipped levels:
# level 1 played and won by the demo player, and a later level lost by a player who starts it and never jumps.
# The game writes each state's texts beside its picture (--state-shots); ScreenshotCheck --texts measures them.
# The pictures stay in artifacts/contrast/ for a person to look at.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

source .ci/ensure-xvfb.sh
dotnet build src/App -c Release -v quiet -nologo >/dev/null
dotnet build tools/ScreenshotCheck -c Release -v quiet -nologo >/dev/null
app=src/App/bin/Release/net10.0/VoxelRunner.dll
check=tools/ScreenshotCheck/bin/Release/net10.0/ScreenshotCheck.dll
out=artifacts/contrast
rm -rf "$out"
mkdir -p "$out/won" "$out/lost"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
fail() { echo "contrast: $*"; exit 1; }

# level 1, won
mkdir "$work/won"
timeout 600 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --autoplay --seed 1 --results 1 --frames 6000 --fixed-step \
    --data-dir "$work/won" --state-shots "$out/won" >"$out/won/run.log" 2>&1 || { cat "$out/won/run.log"; fail "the won level's run failed"; }

# level 9 (the record counts levels from 0), lost: Enter presses the start button, and the figure runs into what comes
mkdir "$work/lost"
cat >"$work/lost/preferences.json" <<'JSON'
{"version":1,"strings":{"saveKey":"{\"level\":8,\"Tutorialed\":true,\"Money\":250,\"JumperCounter\":20,\"Vibro\":true,\"Sounds\":true}"},"ints":{},"floats":{}}
JSON
# the run and its key press inside one virtual display
cat >"$work/lost.sh" <<'SH'
app="$1" data="$2" shots="$3"
dotnet "$app" --seed 2 --results 1 --frames 9000 --fixed-step --data-dir "$data" --state-shots "$shots" >"$shots/run.log" 2>&1 &
game=$!
w=""
for _ in $(seq 1 120); do
    w="$(xdotool search --name "Voxel Runner" 2>/dev/null | head -1 || true)"
    [ -n "$w" ] && [ -f "$shots/Start.png" ] && break
    sleep 0.5
done
[ -n "$w" ] && xdotool key --window "$w" Return
wait $game
SH
timeout 900 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$work/lost.sh" "$app" "$work/lost" "$out/lost" || { cat "$out/lost/run.log"; fail "the lost level's run failed"; }
grep -q 'Failed' "$out/lost/Result.texts.json" || fail "the second run did not end in a lost level"

status=0
for shot in won/Start won/Game won/Result lost/Start lost/Game lost/Result; do
    [ -f "$out/$shot.png" ] || fail "no picture of $shot"
    dotnet "$check" "$out/$shot.png" --texts "$out/$shot.texts.json" | sed 's|^artifacts/contrast/||' || status=1
done
[ $status -eq 0 ] || fail "a text is under 4.5:1 against what lies behind it"
echo "contrast: every text of the start, run and result screens reads at 4.5:1 or more"
