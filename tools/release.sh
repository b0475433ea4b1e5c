#!/usr/bin/env bash
# Builds releases a player can run: for each target a folder VoxelRunner-VERSION-TARGET with the game as one
# self-contained executable (no .NET needed on the player's machine), the native drawing library, the level
# files, the fonts, the icon and the licences beside it, and an archive of that folder (.tar.gz for Linux with
# a desktop file and its installer, .zip for Windows).
#
#   tools/release.sh [--out DIR] [--no-archive] [TARGET...]     targets: linux-x64 win-x64 (default: both)
#   tools/release.sh --flags TARGET                            prints the target's publish flags, one a line
#
# VERSION is the <Version> of src/App/App.csproj; the commit is added to it by the build (see --version).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=out/release
archive=1
print_flags=""
targets=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --no-archive) archive=0; shift ;;
        -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        --flags) print_flags="$2"; shift 2 ;;
        linux-x64|win-x64) targets+=("$1"); shift ;;
        *) echo "release: unknown target or option '$1' (targets: linux-x64 win-x64)" >&2; exit 2 ;;
    esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64)
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/App/App.csproj | head -1)"
[ -n "$version" ] || { echo "release: no <Version> in src/App/App.csproj" >&2; exit 1; }
mkdir -p "$out"
out="$(cd "$out" && pwd)"

# How one target is built (README, "A release"). linux-x64 is compiled to native code ahead (Native AOT: one
# executable, starts in half the time), which needs clang to link and cannot cross-compile; its instruction sets
# are pinned to x86-64-v2 (no AVX), so that it runs on any x86-64 machine of the last fifteen years whatever the
# build machine has (.ci/aot-jit-test.sh compares it with the JIT limited alike). win-x64 is a trimmed ReadyToRun
# program in one file, built as a windowed program with the game's icon (.ci/release-test.sh checks both, and
# plays headless levels with the same trimmed build for Linux).
publish_flags() {
    local common=(-c Release -r "$1" --self-contained true -p:DebugType=none -p:Version="$version")
    case "$1" in
        linux-x64) flags=("${common[@]}" -p:PublishAot=true -p:PublishReadyToRun=false -p:IlcInstructionSet=x86-64-v2) ;;
        win-x64)   flags=("${common[@]}" -p:PublishTrimmed=true -p:PublishSingleFile=true -p:PublishReadyToRun=true) ;;
    esac
}

if [ -n "$print_flags" ]; then
    publish_flags "$print_flags"
    printf '%s\n' "${flags[@]}"
    exit 0
fi

# what a target needs on this machine, said in one line before anything is built
needs() {
    case "$1" in
        linux-x64)
            [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ] || { echo "release: linux-x64 is compiled ahead (Native AOT) and can only be built on x86-64 Linux" >&2; exit 1; }
            command -v clang >/dev/null || { echo "release: linux-x64 is compiled ahead (Native AOT) and needs clang to link: apt-get install clang zlib1g-dev" >&2; exit 1; }
            ;;
    esac
}

# Licence texts that come with the packages the game is built from; the others are kept in packaging/licences.
packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')"
licences() {
    local dest="$1/licences" rid="$2"
    mkdir -p "$dest"
    cp packaging/licences/*.txt "$dest/"
    # the version the game references, as restored
    local jitter
    jitter="$packages/jitter2/$(sed -n 's:.*Include="Jitter2" Version="\([^"]*\)".*:\1:p' Directory.Packages.props | head -1)"
    cp "$jitter/LICENSE" "$dest/Jitter2.txt"
    cp "$jitter/THIRD-PARTY-NOTICES.txt" "$dest/Jitter2-third-party-notices.txt"
    # the .NET runtime inside the executable (the natively compiled one's own pack for linux-x64)
    local runtime pack=microsoft.netcore.app.runtime.$rid licence
    [ "$rid" = linux-x64 ] && pack=microsoft.netcore.app.runtime.nativeaot.$rid
    runtime="$(ls -d "$packages/$pack"/*/ 2>/dev/null | sort -V | tail -1)"
    licence="$(ls "$runtime"LICENSE.[tT][xX][tT] 2>/dev/null | head -1 || true)"
    if [ -n "$runtime" ] && [ -n "$licence" ]; then
        cp "$licence" "$dest/dotnet-runtime.txt"
        [ -f "$runtime/THIRD-PARTY-NOTICES.TXT" ] && cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-runtime-third-party-notices.txt"
    else
        local root
        root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
        cp "$root/LICENSE.txt" "$dest/dotnet-runtime.txt"
        [ -f "$root/ThirdPartyNotices.txt" ] && cp "$root/ThirdPartyNotices.txt" "$dest/dotnet-runtime-third-party-notices.txt"
    fi
}

for rid in "${targets[@]}"; do needs "$rid"; done
for rid in "${targets[@]}"; do
    name="VoxelRunner-$version-$rid"
    stage="$out/$name"
    rm -rf "$stage"
    publish_flags "$rid"
    echo "release: building $name"
    dotnet publish src/App "${flags[@]}" -o "$stage" -v quiet -nologo
    licences "$stage" "$rid"
    cp packaging/README.txt "$stage/"
    if [ "$rid" = linux-x64 ]; then
        cp packaging/linux/voxel-runner.desktop packaging/linux/install-desktop-entry.sh "$stage/"
    fi
    # the modes the archive keeps: only what is run is executable (texts, levels, fonts and the drawing library
    # are read or loaded, whatever mode the package they came from gave them)
    find "$stage" -type d -exec chmod 755 {} +
    find "$stage" -type f -exec chmod 644 {} +
    if [ "$rid" = linux-x64 ]; then chmod 755 "$stage/VoxelRunner" "$stage/install-desktop-entry.sh"; fi
    if [ "$archive" = 1 ]; then
        case "$rid" in
            linux-*) tar -C "$out" -czf "$out/$name.tar.gz" "$name"; echo "release: $out/$name.tar.gz" ;;
            win-*) (cd "$out" && rm -f "$name.zip" && python3 -m zipfile -c "$name.zip" "$name"); echo "release: $out/$name.zip" ;;
        esac
    else
        echo "release: $stage"
    fi
done
