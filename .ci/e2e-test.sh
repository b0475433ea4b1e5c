#!/usr/bin/env bash
# End-to-end window test: the demo player plays level 1 in a virtual X display, at a fixed frame step so the run
# repeats, until the start screen of the next level shows. Checks that the game went through its states in
# order without an error, that level 2 was reached, that the windowed run told the same story as a headless
# run of the same seed, that the stored replay of the level ends the same way when played back, and that the
# picture taken of each state is not blank.
# The pictures and the log stay in artifacts/e2e/ for a person to look at.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

source .ci/ensure-xvfb.sh

dotnet build src/App -c Release -v quiet -nologo >/dev/null
dotnet build tools/ScreenshotCheck -c Release -v quiet -nologo >/dev/null

app=src/App/bin/Release/net10.0/VoxelRunner.dll
out=artifacts/e2e
rm -rf "$out"
mkdir -p "$out"
data="$(mktemp -d)"
headless="$(mktemp -d)"
trap 'rm -rf "$data" "$headless"' EXIT
seed="${SEED:-1}"
play=(--autoplay --seed "$seed" --results 1 --frames "${FRAMES:-6000}")

status=0
timeout 600 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet "$app" "${play[@]}" --fixed-step --data-dir "$data" --state-shots "$out" >"$out/run.log" 2>&1 || status=$?
if [ "$status" -ne 0 ]; then
    cat "$out/run.log"
    echo "e2e: the game exited with $status"
    exit 1
fi

fail() { echo "e2e: $*"; exit 1; }
states() { sed -n 's/^State changed to \(.*\)!$/\1/p' "$1" | tr '\n' ' ' | sed 's/ $//'; }
seen="$(states "$out/run.log")"
echo "e2e states: $seen"
# start-up (Game, then back to Start), the countdown, the run with its jumps, the duel, the result screen, and the
# next level's start-up
order='^Game Start Timer Game( Fly BeforeGame Game)* Boss Result Game Start$'
[[ "$seen" =~ $order ]] || fail "the states did not change in the expected order"
! grep -q '^\[error\]' "$out/run.log" || { grep '^\[error\]' "$out/run.log"; fail "the run logged errors"; }
grep -q '\\"level\\":1' "$data/preferences.json" || fail "the stored record does not hold level 2 as the next level"

dotnet "$app" "${play[@]}" --headless --data-dir "$headless" >"$out/headless.log" 2>&1 || fail "the headless run failed"
[ "$(states "$out/headless.log")" = "$seen" ] || fail "the headless run of seed $seed went through other states: $(states "$out/headless.log")"

# the level played in the window was stored as a replay; played back in another process it must end the same
replay="$(ls "$data"/replays/*.json 2>/dev/null | head -1)"
[ -n "$replay" ] || fail "the windowed run stored no replay"
dotnet "$app" --headless --replay "$replay" >"$out/replay.log" 2>&1 || { tail -3 "$out/replay.log"; fail "the replay of the windowed run did not end as the run did"; }
grep -q '^Replay reached the same state (Result), record and events as the run' "$out/replay.log" || fail "the replay gave no verdict"

for state in Start Game Fly Boss Result; do
    [ -f "$out/$state.png" ] || fail "no picture of $state"
    dotnet tools/ScreenshotCheck/bin/Release/net10.0/ScreenshotCheck.dll "$out/$state.png" || fail "the picture of $state is blank"
done
echo "e2e: passed"
