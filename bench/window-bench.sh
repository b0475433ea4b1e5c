#!/usr/bin/env bash
# The drawn game side by side with a bare Raylib-cs program (bench/Reference) in one virtual X display at
# 540 x 960, vsync off, RUNS times (5) in turn, so that both see the same load on a shared machine:
#   start-up     process start to the first frame: the game's start screen against an empty window
#   start screen frame time of the idle start screen, allocation per frame and garbage collections
#   level 15     the first 600 frames of Game with the demo player, against the reference drawing as many
#                instanced cubes as the game had in view (before any culling of its own)
#   largest wall the first 600 frames of Game in a level holding only the shipped levels' largest wall, the
#                figure started by a real click and running straight through it
# Each figure is the median over the runs; the ratios are game / reference.
# GAME=DIR measures another build of the app (a folder holding VoxelRunner.dll); BENCH_FRAMES changes the 600.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if [ -z "${BENCH_IN_DISPLAY:-}" ]; then
    source .ci/ensure-xvfb.sh
    dotnet build bench/Reference -c Release -v quiet -nologo >/dev/null
    if [ -z "${GAME:-}" ]; then dotnet build src/App -c Release -v quiet -nologo >/dev/null; fi
    if [ -n "${DISPLAY:-}" ] && [ -n "${BENCH_USE_DISPLAY:-}" ]; then
        BENCH_IN_DISPLAY=1 exec "$0" "$@"
    fi
    BENCH_IN_DISPLAY=1 exec xvfb-run -a -s "-screen 0 1280x1100x24" "$0" "$@"
fi

runs="${RUNS:-5}"
frames="${BENCH_FRAMES:-600}"
game="${GAME:-src/App/bin/Release/net10.0}"
reference=bench/Reference/bin/Release/net10.0/Reference.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

save() { # level (0-based) -> a data folder whose player starts there, tutorial done
    local d; d="$(mktemp -d -p "$work")"
    printf '{"version":1,"strings":{"saveKey":"{\\"level\\":%d,\\"Tutorialed\\":true,\\"Money\\":0,\\"JumperCounter\\":0,\\"Vibro\\":true,\\"Sounds\\":true}"},"ints":{},"floats":{}}\n' "$1" >"$d/preferences.json"
    echo "$d"
}

# the app again, with a level folder holding only the largest wall of the shipped levels
cp -r "$game" "$work/wall-app"
rm -rf "$work/wall-app/Data/Levels" && mkdir -p "$work/wall-app/Data/Levels"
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

num() { sed -nE "s/.*$1 ([0-9.]+).*/\1/p" | head -1; }

results="$work/results"
: >"$results"
row() { echo "$1 $2" >>"$results"; }

game_run() { # name, data, app dir, extra args...
    local name="$1" data="$2" app="$3"; shift 3
    local out="$work/$name.log"
    timeout 300 dotnet "$app/VoxelRunner.dll" --bench --seed 1 --data-dir "$data" "$@" >"$out" 2>&1 || true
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

echo "Largest wall: $wall_info"
for i in $(seq "$runs"); do
    echo "run $i of $runs"
    row ref.first "$(dotnet "$reference" window | num 'First frame')"
    game_run start "$(save 0)" "$game" --frames 300 || true
    if game_run level15 "$(save 14)" "$game" --autoplay --bench-state Game --frames "$frames"; then
        ref_cubes ref15 "$(awk '$1=="level15.view"{v=$2} END{print v}' "$results")"
    fi
    data="$(save 0)"
    ( game_run wall "$data" "$work/wall-app" --bench-state Game --frames "$frames" ) &
    pid=$!
    # the figure is started by a real click on the start screen once it shows
    if win="$(timeout 30 xdotool search --sync --name '^Voxel Runner$' | head -1)"; then
        sleep 2
        # "Tap to run", pressed for a few frames
        xdotool mousemove --window "$win" 270 750 mousedown 1 && sleep 0.15 && xdotool mouseup 1 || true
    fi
    if wait "$pid" && grep -q '^wall.view' "$results"; then
        ref_cubes refwall "$(awk '$1=="wall.view"{v=$2} END{print v}' "$results")"
    fi
done

python3 - "$results" <<'EOF'
import statistics, sys
vals = {}
for line in open(sys.argv[1]):
    k, *v = line.split()
    if v and v[0]: vals.setdefault(k, []).append(v[0])
def med(k):
    xs = [float(x) for x in vals.get(k, []) if x.replace(".", "", 1).isdigit()]
    return statistics.median(xs) if xs else None
def fmt(x, unit=" ms"): return "—" if x is None else f"{x:.1f}{unit}" if unit and x < 100 else f"{x:.0f}{unit}"
def ratio(a, b): return "—" if a is None or b is None or b == 0 else f"{a / b:.2f}x"
print()
print(f"{'what':<48} {'game':>10} {'reference':>10} {'ratio':>7}")
def line(what, g, r=None, unit=" ms"):
    print(f"{what:<48} {fmt(g, unit):>10} {fmt(r, unit) if r is not None else '':>10} {ratio(g, r) if r is not None else '':>7}")
line("process start -> first frame", med("start.first"), med("ref.first"))
line("start screen: frame median", med("start.median"))
for name, ref, what in (("level15", "ref15", "level 15, Game"), ("wall", "refwall", "largest wall, Game")):
    print(f"{what}: {fmt(med(name + '.view'), '')} objects in view, {fmt(med(name + '.drawn'), '')} drawn; reference draws the ones in view")
    line(f"  frame median", med(name + ".median"), med(ref + ".median"))
    p95 = med(name + ".p95")
    line(f"  frame 95th percentile", p95, med(ref + ".p95"))
    if p95 is not None: print(f"  95th percentile against a 60 Hz display's 16.7 ms: {p95 / 16.7:.2f}x")
for name in ("start", "level15", "wall"):
    gcs = " ".join(vals.get(name + ".gc", [])) or "—"
    print(f"{name}: allocated per frame {fmt(med(name + '.alloc'), ' KB')}; collections gen0/1/2 per run: {gcs}")
EOF
