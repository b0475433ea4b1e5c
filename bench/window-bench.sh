#!/usr/bin/env bash
# The drawn game side by side with a bare Raylib-cs program (bench/Reference) in one virtual X display at
# 540 x 960, vsync off, RUNS times (5) in turn, so that both see the same load on a shared machine:
#   start-up     process start to the first frame: the game's start screen against an empty window
#   start screen frame time of the idle start screen, allocation per frame and garbage collections
#   level 15     the first 600 frames of Game with the demo player, against the reference drawing as many
#                instanced cubes as the game had in view (before any culling of its own)
#   largest wall the first 600 frames of Game in a level holding only the shipped levels' largest wall, the
#                figure started by a real click and running straight through it
# Each figure is the median over the runs; a ratio is the median of the runs' own game / reference ratios.
# BEFORE=DIR measures another build (the same kinds of folder) in the same runs, for a before/after table.
# The game is measured as it ships: the linux-x64 release of tools/release.sh, built first. GAME=DIR measures
# another build instead (a release folder, or a build folder holding VoxelRunner.dll). BENCH_FRAMES changes the 600.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if [ -z "${BENCH_IN_DISPLAY:-}" ]; then
    source .ci/ensure-xvfb.sh
    dotnet build bench/Reference -c Release -v quiet -nologo >/dev/null
    if [ -z "${GAME:-}" ]; then
        # the game as it ships: the linux-x64 release
        release="$(mktemp -d)"
        tools/release.sh --out "$release" --no-archive linux-x64 >/dev/null
        export GAME="$(echo "$release"/VoxelRunner-*-linux-x64)" BENCH_OWN_GAME=1
    fi
    if [ -n "${DISPLAY:-}" ] && [ -n "${BENCH_USE_DISPLAY:-}" ]; then
        BENCH_IN_DISPLAY=1 exec "$0" "$@"
    fi
    BENCH_IN_DISPLAY=1 exec xvfb-run -a -s "-screen 0 1280x1100x24" "$0" "$@"
fi

runs="${RUNS:-5}"
frames="${BENCH_FRAMES:-600}"
game="$GAME"
reference=bench/Reference/bin/Release/net10.0/Reference.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"; if [ -n "${BENCH_OWN_GAME:-}" ]; then rm -rf "$(dirname "$game")"; fi' EXIT

save() { # level (0-based) -> a data folder whose player starts there, tutorial done, in the layout the game
    # writes itself: a record of another layout is written anew in the first frame, which a restart does not do
    local d; d="$(mktemp -d -p "$work")"
    printf '{\n  "version": 1,\n  "strings": {\n    "saveKey": "{\\"level\\":%d,\\"Tutorialed\\":true,\\"Money\\":0,\\"JumperCounter\\":0,\\"Vibro\\":true,\\"Sounds\\":true}"\n  },\n  "ints": {},\n  "floats": {}\n}\n' "$1" >"$d/preferences.json"
    echo "$d"
}

# the app again, with a level folder holding only the largest wall of the shipped levels
cp -r "$game" "$work/wall-app"
rm -rf "$work/wall-app/Data/Levels" && mkdir -p "$work/wall-app/Data/Levels"
if [ -n "${BEFORE:-}" ]; then
    cp -r "$BEFORE" "$work/wall-before"
    rm -rf "$work/wall-before/Data/Levels"
fi
wall_info="$(python3 - "$game/Data/Levels" "$work/wall-app/Data/Levels/Level 1.json" <<'EOF'
import json, os, sys
src, out = sys.argv[1], sys.argv[2]
best = None
for name in os.listdir(src):
    level = json.load(open(os.path.join(src, name)))
    for o in level["objects"]:
        if o.get("kind") != "wall": continue
        rows = o.get("rows")
        bricks = (sum(sum(ch not in ". " for ch in r) for r in rows) if rows else o.get("width", 1) * o.get("height", 1)) * int(o.get("depth", 1))
        if best is None or bricks > best[0]: best = (bricks, name, o)
bricks, name, wall = best
wall["z"] = 10
json.dump({"version": 1, "name": "Bench", "length": 30, "objects": [wall]}, open(out, "w"))
print(f"{bricks} bricks, from {name[:-5]}")
EOF
)"
if [ -n "${BEFORE:-}" ]; then cp -r "$work/wall-app/Data/Levels" "$work/wall-before/Data/Levels"; fi

num() { sed -nE "s/.*$1 ([0-9.]+).*/\1/p" | head -1; }

results="$work/results"
: >"$results"
run=0
row() { echo "$1 $run $2" >>"$results"; }

game_run() { # name, data, app dir, extra args...
    local name="$1" data="$2" app="$3"; shift 3
    local out="$work/$name.log"
    # a build folder is started through dotnet, a release by its own executable
    local start=("$app/VoxelRunner")
    if [ -f "$app/VoxelRunner.dll" ]; then start=(dotnet "$app/VoxelRunner.dll"); fi
    timeout 300 "${start[@]}" --bench --seed 1 --data-dir "$data" "$@" >"$out" 2>&1 || true
    local line parts alloc
    line="$(grep -E '^Frame time' "$out" || true)"
    parts="$(grep -E '^Parts' "$out" || true)"
    alloc="$(grep -E '^Allocated' "$out" || true)"
    if [ -z "$line" ]; then echo "  $name: no measurement (see below)"; tail -5 "$out" | sed 's/^/    /'; return 1; fi
    row "$name.median" "$(echo "$line" | num 'median')"
    row "$name.p95" "$(echo "$line" | num 'percentile')"
    row "$name.first" "$(echo "$line" | num 'first frame')"
    row "$name.alloc" "$(echo "$alloc" | num 'per frame')"
    row "$name.gc" "$(echo "$alloc" | sed -nE 's#.*gen0/1/2 ([0-9/]+).*#\1#p')"
    row "$name.view" "$(echo "$parts" | sed -nE 's/.*median ([0-9]+) objects in view.*/\1/p')"
    row "$name.drawn" "$(echo "$parts" | sed -nE 's/.*objects in view, ([0-9]+) drawn.*/\1/p')"
}

ref_cubes() { # name, cubes
    local line
    line="$(dotnet "$reference" cubes "$2" "$frames")"
    row "$1.median" "$(echo "$line" | num 'median')"
    row "$1.p95" "$(echo "$line" | num 'percentile')"
}

measure() { # prefix, app, app with the wall level
    local p="$1" app="$2" wallapp="$3" data pid win try
    game_run "${p}start" "$(save 0)" "$app" --frames 300 || true
    game_run "${p}level15" "$(save 14)" "$app" --autoplay --bench-state Game --frames "$frames" || true
    data="$(save 0)"
    ( game_run "${p}wall" "$data" "$wallapp" --bench-state Game --frames "$frames" ) &
    pid=$!
    # the figure is started by a real click on the start screen once it shows
    if win="$(timeout 30 xdotool search --sync --name '^Voxel Runner$' | head -1)"; then
        # "Tap to run", pressed for a few frames; again if the level has not started
        for try in 1 2 3 4 5; do
            sleep 2
            grep -q 'State changed to Timer' "$work/${p}wall.log" 2>/dev/null && break
            xdotool mousemove --window "$win" 270 795 mousedown 1 && sleep 0.15 && xdotool mouseup 1 || true
        done
    fi
    wait "$pid" || true
}

echo "Largest wall: $wall_info"
for run in $(seq "$runs"); do
    echo "run $run of $runs"
    row ref.first "$(dotnet "$reference" window | num 'First frame')"
    measure "" "$game" "$work/wall-app"
    if [ -n "${BEFORE:-}" ]; then measure before. "$BEFORE" "$work/wall-before"; fi
    # the reference draws as many cubes as the game had in view
    for scene in level15 wall; do
        n="$(awk -v k="$scene.view" -v r="$run" '$1==k && $2==r {v=$3} END{print v}' "$results")"
        if [ -n "$n" ]; then ref_cubes "ref.$scene" "$n"; fi
    done
done

python3 - "$results" <<'EOF'
import statistics, sys
vals = {}
for line in open(sys.argv[1]):
    k, run, *v = line.split()
    if v and v[0]: vals.setdefault(k, {})[run] = v[0]
def num(x):
    try: return float(x)
    except ValueError: return None
def med(k):
    xs = [y for y in (num(x) for x in vals.get(k, {}).values()) if y is not None]
    return statistics.median(xs) if xs else None
def ratio(a, b):
    # the median of the runs' own ratios: game and reference of one run saw the same load
    refs = vals.get(b, {})
    rs = [num(g) / num(refs[run]) for run, g in vals.get(a, {}).items()
          if num(g) is not None and num(refs.get(run, "")) not in (None, 0.0)]
    return f"{statistics.median(rs):.2f}x" if rs else "—"
def fmt(x, unit=" ms"): return "—" if x is None else f"{x:.1f}{unit}" if unit and x < 100 else f"{x:.0f}{unit}"
before = any(k.startswith("before.") for k in vals)
print()
head = f"{'what':<40} {'game':>9} {'reference':>10} {'ratio':>7}"
if before: head += f" {'before':>9} {'ratio':>7}"
print(head)
def line(what, key, ref=None, unit=" ms"):
    s = f"{what:<40} {fmt(med(key), unit):>9} {fmt(med(ref), unit) if ref else '':>10} {ratio(key, ref) if ref else '':>7}"
    if before: s += f" {fmt(med('before.' + key), unit):>9} {ratio('before.' + key, ref) if ref else '':>7}"
    print(s)
line("process start -> first frame", "start.first", "ref.first")
line("start screen: frame median", "start.median")
line("start screen: frame 95th percentile", "start.p95")
for name, what in (("level15", "level 15, first Game frames"), ("wall", "largest wall, first Game frames")):
    print(f"{what}: {fmt(med(name + '.view'), '')} cubes in view (the reference draws as many), {fmt(med(name + '.drawn'), '')} drawn")
    line("  frame median", name + ".median", "ref." + name + ".median")
    line("  frame 95th percentile", name + ".p95", "ref." + name + ".p95")
    for p in ([""] + (["before."] if before else [])):
        p95 = med(p + name + ".p95")
        if p95 is not None: print(f"  {'before' if p else 'game'}: 95th percentile against a 60 Hz display's 16.7 ms: {p95 / 16.7:.2f}x")
for p in ([""] + (["before."] if before else [])):
    for name in ("start", "level15", "wall"):
        gcs = " ".join(vals.get(p + name + ".gc", {}).values()) or "—"
        print(f"{p}{name}: allocated per frame {fmt(med(p + name + '.alloc'), ' KB')}; collections gen0/1/2 per run: {gcs}")
EOF
