#!/usr/bin/env bash
# Sourced by the window tests: installs a virtual X display (xvfb) when the machine has none.
if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "Installing xvfb"
    SUDO=""
    if [ "$(id -u)" -ne 0 ]; then SUDO="sudo -n"; fi
    $SUDO apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq xvfb xauth >/dev/null
fi
