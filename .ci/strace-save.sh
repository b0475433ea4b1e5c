#!/usr/bin/env bash
# Checks the real system calls of one save under strace: the side file is written, fsync'd, renamed over
# preferences.json, and then the data folder itself is fsync'd. Fails without strace or python3 (.ci/run installs them).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for tool in strace python3; do
    if ! command -v "$tool" >/dev/null; then
        echo "strace save check: $tool is not installed (apt-get install $tool)" >&2
        exit 1
    fi
done
dotnet build src/App -c Release -v quiet -nologo >/dev/null
data="$(mktemp -d)"
trace="$(mktemp)"
trap 'rm -rf "$data" "$trace"' EXIT
strace -f -qq -e trace=openat,open,write,fsync,fdatasync,rename,renameat,renameat2,close -o "$trace" \
    src/App/bin/Release/net10.0/VoxelRunner --headless --frames 3 --seed 1 --data-dir "$data" >/dev/null
python3 - "$trace" "$data" <<'PY'
import re, sys
trace, data = sys.argv[1], sys.argv[2]
lines = open(trace).read().splitlines()
call = re.compile(r'^(\d+)\s+(\w+)\((.*)\)\s+=\s+(-?\d+)')
events = []  # (index, pid, name, args, result)
for i, l in enumerate(lines):
    m = call.match(l)
    if m: events.append((i, m.group(1), m.group(2), m.group(3), int(m.group(4))))
main = data + "/preferences.json"
renames = [e for e in events if e[2].startswith("rename") and re.search(r'"' + re.escape(main) + r'"\s*(,\s*\d+)?$', e[3]) and e[4] == 0]
if not renames: sys.exit("strace save check: no rename onto preferences.json was traced")
r = renames[0]
side = re.search(r'"([^"]*preferences\.json\.tmp-[0-9a-f]{16})"', r[3]).group(1)
opened = [e for e in events if e[2] in ("openat", "open") and '"' + side + '"' in e[3] and e[4] >= 0 and e[0] < r[0]]
if not opened: sys.exit("strace save check: the side file was not opened before the rename")
o = opened[-1]; fd = o[4]; pid = o[1]
closed = [e for e in events if e[1] == pid and e[2] == "close" and e[3] == str(fd) and o[0] < e[0] < r[0]]
end = closed[0][0] if closed else r[0]
writes = [e for e in events if e[1] == pid and e[2] == "write" and e[3].startswith(str(fd) + ",") and o[0] < e[0] < end]
syncs = [e for e in events if e[1] == pid and e[2] in ("fsync", "fdatasync") and e[3] == str(fd) and o[0] < e[0] < end]
if not writes: sys.exit("strace save check: nothing was written to the side file")
if not syncs or syncs[0][0] < writes[-1][0]: sys.exit("strace save check: the side file was not fsync'd after its last write and before the rename")
dir_opens = [e for e in events if e[1] == pid and e[2] in ("openat", "open") and re.search(r'"' + re.escape(data) + r'"', e[3]) and e[4] >= 0 and e[0] > r[0]]
dir_syncs = [e for d in dir_opens for e in events if e[1] == pid and e[2] == "fsync" and e[3] == str(d[4]) and e[0] > d[0]]
if not dir_syncs: sys.exit("strace save check: the data folder was not fsync'd after the rename")
print("strace save check: write -> fsync(side file) -> rename -> fsync(folder) seen in order")
PY
