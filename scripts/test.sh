#!/usr/bin/env bash
# Runs every test: unit tests, the window tests under a virtual display, and the end-to-end
# tests against nginx on loopback.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/install-deps.sh
dotnet build HotSync.sln -c Release
# Window tests need a display; xvfb-run provides one when there is none.
runner=()
if [ -z "${DISPLAY:-}" ]; then
    runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
"${runner[@]}" dotnet test HotSync.sln -c Release --no-build "$@"
