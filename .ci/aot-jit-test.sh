#!/usr/bin/env bash
# The natively compiled linux-x64 release must play exactly as the JIT build: a seeded three-level headless run of
# each, every one on a fresh data folder, must write the same log, preferences and replays (whose per-frame state
# checks catch the smallest difference in the simulation) and the same events. Only wall-clock times differ: the
# "time" of an event and the "dates" origin of a replay. The release steps its physics on its usual several threads,
# the JIT build on one: the deterministic solver must come out the same on any count.
#
#   .ci/aot-jit-test.sh [RELEASE_FOLDER]     default: builds the linux-x64 release with tools/release.sh
#
# The release is compiled for x86-64-v2 (tools/release.sh), which has no AVX; the JIT would use AVX2 where the
# machine has it, and its vector paths round differently (the replays' checks part after a few hundred frames),
# so it runs here limited to the same instruction sets.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
if [ $# -gt 0 ]; then
    game="$(cd "$1" && pwd)"
else
    tools/release.sh --out "$work/build" --no-archive linux-x64 >/dev/null
    game="$(echo "$work"/build/VoxelRunner-*-linux-x64)"
fi
dotnet build src/App -c Release -v quiet -nologo >/dev/null
jit="$PWD/src/App/bin/Release/net10.0/VoxelRunner.dll"
fail() { echo "aot-jit-test: $*"; exit 1; }

run=(--headless --autoplay --seed 1 --results 3)
mkdir "$work/aot" "$work/jit"
(cd "$game" && env -u DOTNET_ROOT ./VoxelRunner "${run[@]}" --data-dir "$work/aot" >"$work/aot.log" 2>&1) || { tail "$work/aot.log"; fail "the release's run failed"; }
DOTNET_EnableAVX=0 dotnet "$jit" "${run[@]}" --physics-threads 1 --data-dir "$work/jit" >"$work/jit.log" 2>&1 || { tail "$work/jit.log"; fail "the JIT build's run failed"; }

[ "$(grep -c '^State changed to Result!$' "$work/aot.log")" = 3 ] || fail "the release's run did not play three levels"
cmp "$work/aot.log" "$work/jit.log" || { diff "$work/aot.log" "$work/jit.log" | head; fail "the logs differ"; }
cmp "$work/aot/preferences.json" "$work/jit/preferences.json" || fail "the stored preferences differ"
clock() { sed -E 's/^(\{"event":"[^"]*","time":)"[^"]*"/\1"-"/' "$1"; }
cmp <(clock "$work/aot/events.jsonl") <(clock "$work/jit/events.jsonl") || fail "the events differ (beyond their times)"
mapfile -t aot < <(ls "$work/aot/replays"/replay-*.json)
mapfile -t jit < <(ls "$work/jit/replays"/replay-*.json)
[ ${#aot[@]} = 3 ] && [ ${#jit[@]} = 3 ] || fail "expected three replays of each run, found ${#aot[@]} and ${#jit[@]}"
for i in 0 1 2; do
    dates() { sed -E 's/"dates":[0-9]+/"dates":0/' "$1"; }
    cmp <(dates "${aot[$i]}") <(dates "${jit[$i]}") || fail "the replays of level $((i + 1)) differ: the two builds simulate differently"
done
echo "aot-jit-test: passed ($(wc -l <"$work/aot.log") log lines, $(wc -l <"$work/aot/events.jsonl") events, 3 replays the same)"
