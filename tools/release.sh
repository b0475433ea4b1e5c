#!/usr/bin/env bash
# Builds releases a player can run: for each target a folder VoxelRunner-VERSION-TARGET with the game as one
# self-contained executable (no .NET needed on the player's machine), the native drawing library, the level
# files, the fonts, the icon and the licences beside it, and an archive of that folder (.tar.gz for Linux with
# a desktop file and its installer, .zip for Windows).
#
#   tools/release.sh [--out DIR] [--no-archive] [TARGET...]     targets: linux-x64 win-x64 (default: both)
#
# VERSION is the <Version> of src/App/App.csproj; the commit is added to it by the build (see --version).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=out/release
archive=1
targets=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --no-archive) archive=0; shift ;;
        -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        linux-x64|win-x64) targets+=("$1"); shift ;;
        *) echo "release: unknown target or option '$1' (targets: linux-x64 win-x64)" >&2; exit 2 ;;
    esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64)
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/App/App.csproj | head -1)"
[ -n "$version" ] || { echo "release: no <Version> in src/App/App.csproj" >&2; exit 1; }
mkdir -p "$out"
out="$(cd "$out" && pwd)"

# How one target is built. Untrimmed; ReadyToRun, since it starts faster (README, "A release").
# A target built another way (Native AOT, say) changes only its own line here.
publish_flags() {
    local common=(-c Release -r "$1" --self-contained true -p:PublishTrimmed=false -p:DebugType=none -p:Version="$version")
    case "$1" in
        linux-x64) flags=("${common[@]}" -p:PublishSingleFile=true -p:PublishReadyToRun=true) ;;
        win-x64)   flags=("${common[@]}" -p:PublishSingleFile=true -p:PublishReadyToRun=true) ;;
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
    # the .NET runtime inside the executable
    local runtime
    runtime="$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ 2>/dev/null | sort -V | tail -1)"
    if [ -n "$runtime" ] && [ -f "$runtime/LICENSE.txt" ]; then
        cp "$runtime/LICENSE.txt" "$dest/dotnet-runtime.txt"
        [ -f "$runtime/THIRD-PARTY-NOTICES.TXT" ] && cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-runtime-third-party-notices.txt"
    else
        local root
        root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
        cp "$root/LICENSE.txt" "$dest/dotnet-runtime.txt"
        [ -f "$root/ThirdPartyNotices.txt" ] && cp "$root/ThirdPartyNotices.txt" "$dest/dotnet-runtime-third-party-notices.txt"
    fi
}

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
        chmod +x "$stage/VoxelRunner" "$stage/install-desktop-entry.sh"
    fi
    if [ "$archive" = 1 ]; then
        case "$rid" in
            linux-*) tar -C "$out" -czf "$out/$name.tar.gz" "$name"; echo "release: $out/$name.tar.gz" ;;
            win-*) (cd "$out" && rm -f "$name.zip" && python3 -m zipfile -c "$name.zip" "$name"); echo "release: $out/$name.zip" ;;
        esac
    else
        echo "release: $stage"
    fi
done
