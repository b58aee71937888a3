#!/usr/bin/env bash
# Runs the whole loop on this machine: installs missing system packages, builds the launcher, the
# hotsync tool and the sample content set, publishes samples/hello as version 1.0.0 to a local server
# root, serves it with "hotsync serve" on 127.0.0.1 and starts the launcher in a window against it.
# The server stops when the launcher exits.
#
#   scripts/run.sh [--fresh] [launcher options]
#
#   --fresh   start from an empty player data folder (a first install)
#   anything else goes to the launcher, e.g. --headless --max-frames 600 (see launcher --help)
#
# Everything it writes lies in the git-ignored .dev/ folder:
#   .dev/server/   the server root, published afresh on every run
#   .dev/keys/     the development content-signing key pair, made on first use
#   .dev/player/   the player's data folder (hot-update directory, preferences, Logs/launcher.log)
#   .dev/serve.log what the server printed, one line per request
set -euo pipefail
cd "$(dirname "$0")/.."

fresh=0
args=()
for arg in "$@"; do
    case "$arg" in
        --fresh) fresh=1 ;;
        *) args+=("$arg") ;;
    esac
done

scripts/install-deps.sh

configuration=Release
for project in launcher/Launcher.csproj tools/hotsync/HotSync.Tool.csproj samples/hello/Assembly-CSharp/Assembly-CSharp.csproj; do
    dotnet build "$project" -c "$configuration" -v quiet -nologo -clp:NoSummary
done
launcher=launcher/bin/$configuration/net10.0/launcher
hotsync=tools/hotsync/bin/$configuration/net10.0/hotsync
content=artifacts/content/hello

dev=.dev
server_root=$dev/server
keys=$dev/keys
player=$dev/player
mkdir -p "$dev"

if [ ! -f "$keys/content-signing.key.pem" ]; then
    "$hotsync" keygen --out "$keys"
fi
rm -rf "$server_root"
mkdir -p "$server_root"
"$hotsync" publish "$content" --version 1.0.0 --out "$server_root" --key "$keys/content-signing.key.pem"

if [ "$fresh" -eq 1 ]; then
    rm -rf "$player"
fi

serve_log=$dev/serve.log
"$hotsync" serve "$server_root" --port 0 >"$serve_log" 2>&1 &
server_pid=$!
stop_server() {
    if kill -0 "$server_pid" 2>/dev/null; then
        # Ctrl+C is how the server is asked to wind down.
        kill -INT "$server_pid" 2>/dev/null || true
        for _ in $(seq 50); do
            kill -0 "$server_pid" 2>/dev/null || break
            sleep 0.1
        done
        kill -TERM "$server_pid" 2>/dev/null || true
    fi
    wait "$server_pid" 2>/dev/null || true
}
trap stop_server EXIT

url=""
for _ in $(seq 200); do
    url=$(sed -n 's#^serving .* at \(http://127\.0\.0\.1:[0-9]*\)/\{0,1\} (Ctrl+C stops)$#\1#p' "$serve_log" | head -n 1)
    [ -n "$url" ] && break
    if ! kill -0 "$server_pid" 2>/dev/null; then
        echo "run.sh: the asset server did not start:" >&2
        cat "$serve_log" >&2
        exit 1
    fi
    sleep 0.1
done
if [ -z "$url" ]; then
    echo "run.sh: the asset server did not report its address in 20 s:" >&2
    cat "$serve_log" >&2
    exit 1
fi
echo "Serving $server_root at $url (requests in $serve_log); player data in $player"

launch=("$launcher" --asset-url "$url" --data-dir "$player" ${args[@]+"${args[@]}"})
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ ! " ${args[*]-} " == *" --headless "* ]]; then
    if command -v xvfb-run >/dev/null 2>&1; then
        echo "No display: running the window on a virtual display (xvfb-run)." >&2
        launch=(xvfb-run -a -s "-screen 0 1280x720x24" "${launch[@]}")
    else
        echo "No display: running headless." >&2
        launch+=(--headless)
    fi
fi
status=0
"${launch[@]}" || status=$?
exit "$status"
