#!/usr/bin/env bash
# The drawn game side by side with a bare Raylib-cs program (bench/Reference) in one virtual X display, vsync off,
# RUNS rounds (10) in turn, so that both see the same load on a shared machine:
#   start-up     process start to the first frame: the game's start screen (the release, and the JIT build a
#                developer's `dotnet run --project src/App -c Release` starts: the Release configuration's own
#                executable, as that build leaves it, compiled ahead by ReadyToRun) against an empty window
#   start screen frame time of the idle start screen, allocation per frame and garbage collections
#   level 15     the first 600 frames of Game with the demo player at each window size of SIZES (540x960 1080x1920
#                1920x1080), against two references drawing as many cubes as the game had in view (before any
#                culling of its own): one instanced call of whole cubes, and the same cubes as their three faces
#                turned to the camera merged into static meshes (the fastest this machine draws them)
#   largest wall the first 600 frames of Game (540 x 960) in a level holding only the shipped levels' largest wall,
#                the figure started by a real click and running straight through it
# A ratio is game / reference of one round (both saw the same load), for the frame time's median, 95th and 99th
# percentile; the table gives its median over the rounds and its spread (lowest to highest), and the machine's load
# average over the rounds.
# BEFORE=DIR measures another build (the same kinds of folder) in the same rounds, for a before/after table.
# The game is measured as it ships: the linux-x64 release of tools/release.sh, built first. GAME=DIR measures
# another build instead (a release folder, or a build folder holding VoxelRunner.dll). JIT=DIR names the JIT build
# to start (default: src/App built as `dotnet run` builds it; JIT=none leaves it out; JIT_BEFORE=DIR measures a second
# one in the same rounds). BENCH_FRAMES changes the 600.
# BENCH_USE_DISPLAY=1 runs in the display DISPLAY names (at least 1920 x 1920) instead of a new virtual one.
# STARTUP_ONLY=1 measures only the start-up rows (and the start screen), in many cheap rounds.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if [ -z "${BENCH_IN_DISPLAY:-}" ]; then
    source .ci/ensure-xvfb.sh
    dotnet build bench/Reference -c Release -v quiet -nologo >/dev/null
    if [ -z "${JIT:-}" ]; then
        # what the README's `dotnet run --project src/App -c Release` starts: the Release build's own executable
        dotnet build src/App -c Release -v quiet -nologo >/dev/null
        export JIT="$PWD/src/App/bin/Release/net10.0"
    fi
    if [ -z "${GAME:-}" ]; then
        # the game as it ships: the linux-x64 release
        release="$(mktemp -d)"
        tools/release.sh --out "$release" --no-archive linux-x64 >/dev/null
        export GAME="$(echo "$release"/VoxelRunner-*-linux-x64)" BENCH_OWN_GAME=1
    fi
    if [ -n "${DISPLAY:-}" ] && [ -n "${BENCH_USE_DISPLAY:-}" ]; then
        BENCH_IN_DISPLAY=1 exec "$0" "$@"
    fi
    BENCH_IN_DISPLAY=1 exec xvfb-run -a -s "-screen 0 1920x1920x24" "$0" "$@"
fi

runs="${RUNS:-10}"
sizes="${SIZES:-540x960 1080x1920 1920x1080}"
frames="${BENCH_FRAMES:-600}"
game="$GAME"
reference=bench/Reference/bin/Release/net10.0/Reference.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"; if [ -n "${BENCH_OWN_GAME:-}" ]; then rm -rf "$(dirname "$game")"; fi' EXIT

save() { # level (0-based) [WxH] -> a data folder whose player starts there, tutorial done, in the layout the game
    # writes itself (a record of another layout is written anew in the first frame, which a restart does not do),
    # its window at that size (540x960)
    local d size="${2:-540x960}"; d="$(mktemp -d -p "$work")"
    printf '{\n  "version": 1,\n  "strings": {\n    "saveKey": "{\\"level\\":%d,\\"Tutorialed\\":true,\\"Money\\":0,\\"JumperCounter\\":0,\\"Vibro\\":true,\\"Sounds\\":true}"\n  },\n  "ints": {},\n  "floats": {}\n}\n' "$1" >"$d/preferences.json"
    printf '{"x":0,"y":0,"width":%d,"height":%d,"fullscreen":false}\n' "${size%x*}" "${size#*x}" >"$d/window.json"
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

# BENCH_RESULTS=FILE keeps the rows (name, round, value) there as they come
results="${BENCH_RESULTS:-$work/results}"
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
    row "$name.p95" "$(echo "$line" | num '95th percentile')"
    row "$name.p99" "$(echo "$line" | num '99th percentile')"
    row "$name.first" "$(echo "$line" | num 'first frame')"
    row "$name.alloc" "$(echo "$alloc" | num 'per frame')"
    row "$name.gc" "$(echo "$alloc" | sed -nE 's#.*gen0/1/2 ([0-9/]+).*#\1#p')"
    row "$name.view" "$(echo "$parts" | sed -nE 's/.*median ([0-9]+) objects in view.*/\1/p')"
    row "$name.drawn" "$(echo "$parts" | sed -nE 's/.*objects in view, ([0-9]+) drawn.*/\1/p')"
}

ref_cubes() { # name, mode (cubes or merged), cubes, WxH
    local line
    line="$(dotnet "$reference" "$2" "$3" "$frames" "${4%x*}" "${4#*x}")"
    row "$1.median" "$(echo "$line" | num 'median')"
    row "$1.p95" "$(echo "$line" | num '95th percentile')"
    row "$1.p99" "$(echo "$line" | num '99th percentile')"
}

jit_first() { # [prefix, dir]: the JIT build's start screen, started by its own executable as `dotnet run` does
    local p="${1:-}" dir="${2:-$JIT}" out="$work/jit.log"
    timeout 120 "$dir/VoxelRunner" --bench --seed 1 --data-dir "$(save 0)" --frames 30 >"$out" 2>&1 || true
    row "${p}jit.first" "$(grep -E '^Frame time' "$out" | num 'first frame')"
}

measure() { # prefix, app, app with the wall level
    local p="$1" app="$2" wallapp="$3" data pid win try
    game_run "${p}start" "$(save 0)" "$app" --frames 300 || true
    if [ -n "${STARTUP_ONLY:-}" ]; then return 0; fi
    for size in $sizes; do
        game_run "${p}level15@$size" "$(save 14 "$size")" "$app" --autoplay --bench-state Game --frames "$frames" || true
    done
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
    row load "$(cut -d' ' -f1 /proc/loadavg)"
    row ref.first "$(dotnet "$reference" window | num 'First frame')"
    if [ "${JIT:-}" != none ]; then jit_first; fi
    if [ -n "${JIT_BEFORE:-}" ]; then jit_first before. "$JIT_BEFORE"; fi
    measure "" "$game" "$work/wall-app"
    if [ -n "${BEFORE:-}" ]; then measure before. "$BEFORE" "$work/wall-before"; fi
    # the references draw as many cubes as the game had in view
    for scene in $(if [ -z "${STARTUP_ONLY:-}" ]; then for size in $sizes; do echo "level15@$size"; done; echo wall; fi); do
        n="$(awk -v k="$scene.view" -v r="$run" '$1==k && $2==r {v=$3} END{print v}' "$results")"
        size=540x960; case "$scene" in *@*) size="${scene#*@}" ;; esac
        if [ -n "$n" ]; then ref_cubes "ref.$scene" cubes "$n" "$size"; ref_cubes "merged.$scene" merged "$n" "$size"; fi
    done
    row load "$(cut -d' ' -f1 /proc/loadavg)"
done

python3 - "$results" "$sizes" <<'EOF'
import statistics, sys
vals, loads = {}, []
for line in open(sys.argv[1]):
    k, run, *v = line.split()
    if not v or not v[0]: continue
    if k == "load": loads.append(float(v[0]))
    else: vals.setdefault(k, {})[run] = v[0]
sizes = sys.argv[2].split()
def num(x):
    try: return float(x)
    except ValueError: return None
def med(k):
    xs = [y for y in (num(x) for x in vals.get(k, {}).values()) if y is not None]
    return statistics.median(xs) if xs else None
def ratio(a, b):
    # the rounds' own ratios (game and reference of one round saw the same load): median and lowest-highest
    refs = vals.get(b, {})
    rs = [num(g) / num(refs[run]) for run, g in vals.get(a, {}).items()
          if num(g) is not None and num(refs.get(run, "")) not in (None, 0.0)]
    return f"{statistics.median(rs):.2f}x ({min(rs):.2f}-{max(rs):.2f})" if rs else "—"
def fmt(x, unit=" ms"): return "—" if x is None else f"{x:.1f}{unit}" if unit and x < 100 else f"{x:.0f}{unit}"
before = any(k.startswith("before.") for k in vals)
rounds = len({r for v in vals.values() for r in v})
print()
if loads: print(f"{rounds} rounds; load average over them: median {statistics.median(loads):.1f}, {min(loads):.1f} to {max(loads):.1f}")
print("a ratio: the median over the rounds of each round's game / reference (lowest-highest)")
head = f"{'what':<38} {'game':>8} {'ref':>8} {'ratio (spread)':>20} {'merged':>8} {'ratio (spread)':>20}"
if before: head += f" {'before':>8} {'ratio (spread)':>20} {'ratio (spread)':>20}"
print(head)
def line(what, key, ref=None, merged=None, unit=" ms"):
    s = f"{what:<38} {fmt(med(key), unit):>8} {fmt(med(ref), unit) if ref else '':>8} {ratio(key, ref) if ref else '':>20}"
    s += f" {fmt(med(merged), unit) if merged else '':>8} {ratio(key, merged) if merged else '':>20}"
    if before:
        s += f" {fmt(med('before.' + key), unit):>8} {ratio('before.' + key, ref) if ref else '':>20}"
        s += f" {ratio('before.' + key, merged) if merged else '':>20}"
    print(s)
line("process start -> first frame", "start.first", "ref.first")
if "jit.first" in vals: line("  the JIT build (dotnet run)", "jit.first", "ref.first")
line("start screen: frame median", "start.median")
line("start screen: frame 95th percentile", "start.p95")
line("start screen: frame 99th percentile", "start.p99")
scenes = [(f"level15@{s}", f"level 15 at {s.replace('x', ' x ')}, first Game frames") for s in sizes]
scenes.append(("wall", "largest wall (540 x 960), first Game frames"))
scenes = [(n, w) for n, w in scenes if n + ".median" in vals]
for name, what in scenes:
    print(f"{what}: {fmt(med(name + '.view'), '')} cubes in view (the references draw as many), {fmt(med(name + '.drawn'), '')} drawn")
    line("  frame median", name + ".median", "ref." + name + ".median", "merged." + name + ".median")
    line("  frame 95th percentile", name + ".p95", "ref." + name + ".p95", "merged." + name + ".p95")
    line("  frame 99th percentile", name + ".p99", "ref." + name + ".p99", "merged." + name + ".p99")
for p in ([""] + (["before."] if before else [])):
    for name in ["start"] + [n for n, _ in scenes]:
        gcs = " ".join(vals.get(p + name + ".gc", {}).values()) or "—"
        print(f"{p}{name}: allocated per frame {fmt(med(p + name + '.alloc'), ' KB')}; collections gen0/1/2 per run: {gcs}")
EOF
