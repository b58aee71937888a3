#!/usr/bin/env bash
# Runs the whole loop on this machine: installs missing system packages, builds the launcher, the
# hotsync tool and the game (samples/game), publishes the game as version 1.0.0 to a local server
# root, serves it with "hotsync serve" on 127.0.0.1 and starts the launcher in a window against it.
# The content is signed with a development key, and the launcher is given its public key
# (--content-public-key), so it runs only what this script published. The server stops when the
# launcher exits.
#
#   scripts/run.sh [--fresh] [--theme NAME] [--version X.Y.Z] [launcher options]
#
#   --fresh          start from an empty player data folder (a first install)
#   --theme NAME     build the game with this colour theme: night (default) or dusk
#   --version X.Y.Z  publish as this version (default 1.0.0). 1.0.0 publishes a fresh server root;
#                    any other version is published on top of what the server already has, as a
#                    real update is, and must be higher than the server's. "next" takes the next free
#                    version above the server's (scripts/publish-update.sh does that)
#   anything else goes to the launcher, e.g. --headless --max-frames 600 (see launcher --help)
#
# Its own options are checked before anything is installed or built. Without a display the window runs
# on a virtual one, whose number it prints, for a screenshot or for input sent by hand.
#
# Everything it writes lies in the git-ignored .dev/ folder:
#   .dev/server/   the server root, published afresh as 1.0.0 (a later version goes on top)
#   .dev/keys/     the development content-signing key pair, made on first use (never commit it)
#   .dev/player/   the player's data folder (hot-update directory, preferences, Logs/launcher.log)
#   .dev/serve.log what the server printed, one line per request
set -euo pipefail
cd "$(dirname "$0")/.."

fresh=0
theme=night
version=1.0.0
args=()
while [ $# -gt 0 ]; do
    case "$1" in
        --fresh) fresh=1 ;;
        --theme)
            [ $# -ge 2 ] || { echo "run.sh: --theme needs a name (night or dusk)" >&2; exit 2; }
            theme=$2
            shift
            ;;
        --version)
            [ $# -ge 2 ] || { echo "run.sh: --version needs X.Y.Z" >&2; exit 2; }
            version=$2
            shift
            ;;
        *) args+=("$1") ;;
    esac
    shift
done

# The themes the view module can be built with, as its build lists them.
themes=$(sed -n 's:.*<GameThemeNames>\(.*\)</GameThemeNames>.*:\1:p' samples/game/Mono/Theme.targets | tr ';' ' ')
if [[ " $themes " != *" $theme "* ]]; then
    echo "run.sh: theme '$theme' is not one of: $themes" >&2
    exit 2
fi
if [ "$version" != next ] && [[ ! "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
    echo "run.sh: version '$version' is not X.Y.Z (e.g. 1.0.1) or next" >&2
    exit 2
fi

scripts/install-deps.sh

configuration=Release
# "dotnet msbuild -restore" builds as "dotnet build" does, but a quiet one prints nothing when it succeeds.
for project in launcher/Launcher.csproj tools/hotsync/HotSync.Tool.csproj; do
    dotnet msbuild "$project" -restore -p:Configuration="$configuration" -v:quiet -nologo -clp:NoSummary
done
# The theme lives in the view module (Mono.dll) alone: changing it rebuilds no other module's bytes.
dotnet msbuild samples/game/Assembly-CSharp/Assembly-CSharp.csproj -restore -p:Configuration="$configuration" -v:quiet -nologo -clp:NoSummary \
    "-p:GameTheme=$theme"
launcher=launcher/bin/$configuration/net10.0/launcher
hotsync=tools/hotsync/bin/$configuration/net10.0/hotsync
content=artifacts/content/game

dev=.dev
server_root=$dev/server
keys=$dev/keys
player=$dev/player
mkdir -p "$dev"

private_key=$keys/content-signing.key.pem
public_key=$keys/content-signing.pub.pem
if [ ! -f "$private_key" ] || [ ! -f "$public_key" ]; then
    "$hotsync" keygen --out "$keys" --force
fi
if [ "$version" = "1.0.0" ]; then
    rm -rf "$server_root"
fi
mkdir -p "$server_root"
if [ "$version" = "next" ]; then
    version=$("$hotsync" next-version --out "$server_root")
fi
echo "Publishing version $version to $server_root"
"$hotsync" publish "$content" --version "$version" --out "$server_root" --key "$private_key"

if [ "$fresh" -eq 1 ]; then
    rm -rf "$player"
fi

serve_log=$dev/serve.log
source scripts/local-server.sh
source scripts/virtual-display.sh
trap 'stop_local_server; stop_virtual_display' EXIT
start_local_server run.sh "$server_root" "$serve_log" "$hotsync" || exit 1
url=$local_server_url
echo "Serving $server_root at $url (requests in $serve_log); player data in $player"

launch=("$launcher" --asset-url "$url" --data-dir "$player" --content-public-key "$public_key" ${args[@]+"${args[@]}"})
display_for_launcher ${args[@]+"${args[@]}"} || launch+=(--headless)
status=0
"${launch[@]}" || status=$?
exit "$status"
