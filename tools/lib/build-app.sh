# Sourced by the picture scripts: build_app NAME REF WORK builds the game into WORK/app, from the working tree, or
# from the git ref REF exported clean into WORK/src when REF is given.
build_app() {
    local name="$1" ref="$2" work="$3" src="$PWD"
    if [ -n "$ref" ]; then
        src="$work/src"
        mkdir -p "$src"
        git archive "$ref" | tar -x -C "$src"
    fi
    echo "$name: building ${ref:-the working tree}"
    dotnet build "$src/src/App" -c Release -v quiet -nologo -o "$work/app" >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
}
