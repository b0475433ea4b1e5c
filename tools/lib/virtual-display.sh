# Sourced by the picture scripts: start_virtual_display [N] [WxH] starts Xvfb on display N (else the first free
# one from :99) with a screen of WxH (1280x1100 by default), exports DISPLAY, sets xvfb to its pid and waits until
# it answers.
start_virtual_display() {
    local n="${1:-}" size="${2:-1280x1100}"
    if [ -z "$n" ]; then
        n=99
        while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
    fi
    Xvfb ":$n" -screen 0 "${size}x24" >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
}
