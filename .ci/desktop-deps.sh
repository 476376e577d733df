#!/bin/sh
# Installs the native libraries the desktop window loads at run time (OpenGL, X11, ALSA) and the
# tools its end-to-end tests use (a virtual X server, xdotool, and a small window manager with
# wmctrl to close the window as a desktop does, xprop to read its properties), and the road network tools (netgenerate,
# netconvert, polyconvert) that the tests of cities made from network files run, each only
# when it is missing.
set -eu

packages="libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libx11-xcb1 libxcursor1 libxrandr2
libxinerama1 libxi6 libxext6 libxrender1 libxxf86vm1 libxss1 libasound2 xvfb xauth xdotool x11-utils openbox wmctrl sumo"

missing=""
for p in $packages; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
        missing="$missing $p"
    fi
done

if [ -z "$missing" ]; then
    echo "desktop-deps: everything is installed"
    exit 0
fi

echo "desktop-deps: installing$missing"
if [ "$(id -u)" -ne 0 ]; then
    SUDO=sudo
else
    SUDO=""
fi

export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -q
# shellcheck disable=SC2086
$SUDO apt-get install -y -q --no-install-recommends $missing
