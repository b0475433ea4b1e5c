# Sourced by the picture scripts: start_virtual_display [N] starts Xvfb on display N (else the first free one
# from :99), exports DISPLAY, sets xvfb to its pid and waits until it answers.
start_virtual_display() {
    local n="${1:-}"
    if [ -z "$n" ]; then
        n=99
        while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
    fi
    Xvfb ":$n" -screen 0 1280x1100x24 >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
}
