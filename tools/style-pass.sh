#!/usr/bin/env bash
# Re-applies the house style (.editorconfig) to the whole repository and lists what the analyzers still find.
#   tools/style-pass.sh          format in place, then list analyzer warnings
#   tools/style-pass.sh --check  change nothing; fail if a file is off style or an analyzer warns
# Only whitespace, import order and the style rules enforced in .editorconfig are rewritten. Analyzer findings
# (CA rules) are listed, never fixed automatically: some of their code fixes change behaviour.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

check=""
case "${1:-}" in
    --check) check="--verify-no-changes" ;;
    "") ;;
    *) echo "usage: tools/style-pass.sh [--check]" >&2; exit 2 ;;
esac

# the solution, plus the projects that live outside it (benchmarks, helper programs)
targets=(VoxelRunner.slnx)
while IFS= read -r proj; do
    grep -qF "\"$proj\"" VoxelRunner.slnx || targets+=("$proj")
done < <(git ls-files '*.csproj' | sort)

status=0
dotnet restore VoxelRunner.slnx -v q >/dev/null
for t in "${targets[@]}"; do
    [ "$t" = VoxelRunner.slnx ] || dotnet restore "$t" -v q >/dev/null
    echo "== format $t"
    dotnet format whitespace "$t" --no-restore $check || status=1
    dotnet format style "$t" --no-restore $check || status=1
done
[ -n "$check" ] || { echo "== files changed by the format pass"; git status --short -- '*.cs' '.editorconfig'; }

# every project built from scratch, warnings not fatal, so that each finding is listed once
echo "== analyzer warnings"
log=$(mktemp)
trap 'rm -f "$log"' EXIT
built=0
for t in "${targets[@]}"; do
    dotnet build "$t" --no-restore --no-incremental -p:TreatWarningsAsErrors=false -clp:NoSummary -v q >>"$log" 2>&1 || built=1
done
warnings=$(grep -E ': (warning|error) [A-Z]+[0-9]+' "$log" | sed -E "s|^$PWD/||; s| \[[^]]*\]$||" | sort -u || true)
if [ -n "$warnings" ]; then
    echo "$warnings"
    echo "-- by rule:"
    echo "$warnings" | grep -oE '(warning|error) [A-Z]+[0-9]+' | sort | uniq -c | sort -rn
    status=1
elif [ $built != 0 ]; then
    cat "$log"
    status=1
else
    echo "none"
fi
exit $status
