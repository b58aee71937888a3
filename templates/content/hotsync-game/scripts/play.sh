#!/usr/bin/env bash
# Plays what is published, without building the game or publishing it again: serves the server root of
# scripts/run.sh (.dev/server) on 127.0.0.1 and starts the launcher against it with the development
# public key and the player's data folder .dev/player, so the launch updates to the newest version
# there as a player's would. Without a display the window opens on a virtual one. The server stops
# when the launcher exits.
#
#   scripts/play.sh [--fresh] [launcher options]
#
#   --fresh    start from an empty player data folder (a first install)
#   anything else goes to the launcher, e.g. --headless --max-frames 600 (see its --help)
set -euo pipefail
cd -- "$(dirname -- "$0")/.."

fresh=0
args=()
for arg in "$@"; do
    case "$arg" in
        --fresh) fresh=1 ;;
        *) args+=("$arg") ;;
    esac
done

dev=.dev
server_root=$dev/server
player=$dev/player
public_key=$dev/keys/content-signing.pub.pem
launcher=Launcher/bin/Release/net10.0/HotSyncGame
if [ ! -f "$server_root/Android/versionInfo.txt" ] || [ ! -f "$public_key" ]; then
    echo "play.sh: nothing is published in $server_root yet; scripts/run.sh publishes the game and plays it" >&2
    exit 2
fi
if [ ! -x "$launcher" ]; then
    dotnet msbuild Launcher/HotSyncGame.Launcher.csproj -restore -p:Configuration=Release -v:quiet -nologo -clp:NoSummary
fi
dotnet tool restore >/dev/null
if [ "$fresh" -eq 1 ]; then
    rm -rf "$player"
fi

source scripts/local-server.sh
source scripts/virtual-display.sh
trap 'stop_local_server; stop_virtual_display' EXIT
start_local_server play.sh "$server_root" "$dev/serve.log" dotnet hotsync || exit 1
echo "Serving $server_root at $local_server_url; player data in $player"

launch=("$launcher" --asset-url "$local_server_url" --data-dir "$player" --content-public-key "$public_key" ${args[@]+"${args[@]}"})
display_for_launcher ${args[@]+"${args[@]}"} || launch+=(--headless)
status=0
"${launch[@]}" || status=$?
exit "$status"
