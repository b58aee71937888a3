#!/usr/bin/env bash
# Installs the system packages the tests and the run command need, when they are missing:
# a virtual X display for window tests, xdotool for the input they send, nginx for the real
# asset server, and, with --wine (the test command's), Wine for the Windows lane (the win-x64
# launcher run headless), which playing the game does not need.
#
#   scripts/install-deps.sh [--wine]
set -euo pipefail
with_wine=0
[ "${1:-}" != --wine ] || with_wine=1

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx-light)
command -v curl >/dev/null 2>&1 || need+=(curl)
command -v openssl >/dev/null 2>&1 || need+=(openssl)
# Mesa's software renderer lets the window draw under the virtual display.
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
# Debian's 64-bit Wine alone: the launcher is a 64-bit program, so no 32-bit architecture is added, and
# its recommends (32-bit parts, fonts, sound) are left out. `wine` is the command wrapper over wine64.
need_wine=()
[ "$with_wine" -eq 0 ] || command -v wine >/dev/null 2>&1 || need_wine=(wine wine64)

if [ ${#need[@]} -eq 0 ] && [ ${#need_wine[@]} -eq 0 ]; then
    exit 0
fi

sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
    sudo_cmd=(sudo)
fi
echo "Installing system packages: ${need[*]} ${need_wine[*]}"
"${sudo_cmd[@]}" apt-get update -qq
if [ ${#need[@]} -gt 0 ]; then
    DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq "${need[@]}" >/dev/null
fi
if [ ${#need_wine[@]} -gt 0 ]; then
    DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${need_wine[@]}" >/dev/null
fi
