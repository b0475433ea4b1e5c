#!/usr/bin/env bash
# Frame-time benchmark of the game scene in a virtual X display at 540 x 960, vsync off: median and 95th
# percentile over 600 frames, the time from process start to the first drawn frame and the peak resident memory. RUNS processes (3).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/App -c Release -v quiet -nologo >/dev/null
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
for i in $(seq "${RUNS:-3}"); do
    # two more frames than measured: the first two carry start-up work
    xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet src/App/bin/Release/net10.0/VoxelRunner.dll --bench --frames 602 --seed 1 --data-dir "$data" | grep -E '^(Frame time|Parts|Peak)'
done
