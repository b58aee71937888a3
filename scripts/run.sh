#!/usr/bin/env bash
# Builds the launcher and runs it in a window against the configured asset server.
# Extra arguments go to the launcher (see `scripts/run.sh --help` for its options).
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build launcher/Launcher.csproj -c Release -v quiet -nologo
launcher=launcher/bin/Release/net10.0/launcher
args=("$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ ! " ${args[*]-} " == *" --headless "* ]]; then
    if command -v xvfb-run >/dev/null 2>&1; then
        echo "No display: running the window on a virtual display (xvfb-run)." >&2
        exec xvfb-run -a -s "-screen 0 1280x720x24" "$launcher" "$@"
    fi
    echo "No display: running headless." >&2
    args+=(--headless)
fi
exec "$launcher" "${args[@]}"
