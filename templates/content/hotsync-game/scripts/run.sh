#!/usr/bin/env bash
# The whole loop on this machine: builds the game's code modules and its launcher, makes a development
# content-signing key, publishes the game as version 1.0.0 to a local server root, serves it with
# "hotsync serve" on 127.0.0.1 and starts the launcher in a window against it. The launcher is given the
# development public key (--content-public-key), so it runs only what this script published. Without a
# display the window opens on a virtual one, whose line says how to take a screenshot of it or send it
# a key (Esc pauses, Q quits). The server stops when the launcher exits.
#
#   scripts/run.sh [--fresh] [--version X.Y.Z|next] [launcher options]
#
#   --fresh          start from an empty player data folder (a first install)
#   --version X.Y.Z  publish as this version (default 1.0.0). 1.0.0 publishes a fresh server root; any
#                    other version goes on top of what the server has, as a real update does, and must
#                    be higher than the server's; "next" takes the next one
#   anything else goes to the launcher, e.g. --headless --max-frames 600 (see its --help)
#
# scripts/play.sh starts the launcher against what is published, without building or publishing; run.sh
# ends by running it.
#
# Everything it writes lies in the git-ignored .dev/ folder:
#   .dev/keys/     the development key pair, made on first use (never ship it: see package-launcher.sh)
#   .dev/server/   the server root
#   .dev/player/   the player's data folder (downloaded code, preferences, Logs/launcher.log)
#   .dev/serve.log what the server printed
set -euo pipefail
cd -- "$(dirname -- "$0")/.."

fresh=0
version=1.0.0
args=()
while [ $# -gt 0 ]; do
    case "$1" in
        --fresh) fresh=1 ;;
        --version)
            [ $# -ge 2 ] || { echo "run.sh: --version needs X.Y.Z" >&2; exit 2; }
            version=$2
            shift
            ;;
        *) args+=("$1") ;;
    esac
    shift
done
if [ "$version" != next ] && [[ ! "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
    echo "run.sh: version '$version' is not X.Y.Z (e.g. 1.0.1) or next" >&2
    exit 2
fi

app_id=$(sed -n 's/.*"applicationIdentifier": *"\([^"]*\)".*/\1/p' Launcher/StreamingAssets/settings.json)
# The builds come first: without the release's packages they say where to get them. "dotnet msbuild
# -restore" builds as "dotnet build" does, but a quiet one prints nothing when it succeeds.
dotnet msbuild Modules/Assembly-CSharp/Assembly-CSharp.csproj -restore -p:Configuration=Release -v:quiet -nologo -clp:NoSummary
dotnet msbuild Launcher/HotSyncGame.Launcher.csproj -restore -p:Configuration=Release -v:quiet -nologo -clp:NoSummary
dotnet tool restore >/dev/null
content=artifacts/content/game

dev=.dev
keys=$dev/keys
server_root=$dev/server
mkdir -p "$dev"
private_key=$keys/content-signing.key.pem
public_key=$keys/content-signing.pub.pem
if [ ! -f "$private_key" ] || [ ! -f "$public_key" ]; then
    dotnet hotsync keygen --out "$keys" --force
fi
if [ "$version" = "1.0.0" ]; then
    rm -rf "$server_root"
fi
mkdir -p "$server_root"
if [ "$version" = "next" ]; then
    version=$(dotnet hotsync next-version --out "$server_root")
fi
echo "Publishing version $version to $server_root"
dotnet hotsync publish "$content" --version "$version" --out "$server_root" --key "$private_key" --app-id "$app_id"
# Serving it and launching against it are play.sh's: run.sh plays what it has just published.
play=(scripts/play.sh)
[ "$fresh" -eq 0 ] || play+=(--fresh)
exec "${play[@]}" ${args[@]+"${args[@]}"}
