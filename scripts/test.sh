#!/usr/bin/env bash
# Runs every test: unit tests, the window tests under a virtual display, and the end-to-end
# tests against nginx on loopback.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/virtual-display.sh

scripts/install-deps.sh
dotnet build HotSync.sln -c Release
log=$(mktemp)
trap 'stop_virtual_display; rm -f "$log"' EXIT
# Window tests need a display. Without one, a single virtual display serves the whole run, so that
# no window test depends on a server started (or reset) just for it.
if [ -z "${DISPLAY:-}" ]; then
    start_virtual_display
fi
status=0
dotnet test HotSync.sln -c Release --no-build "$@" 2>&1 | tee "$log" || status=$?

# One closing line over every test project: "N passed, N failed".
awk '/^(Passed|Failed)! /{ gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1) } }
     END { printf "tests: %d passed, %d failed\n", p, f }' "$log"
exit "$status"
