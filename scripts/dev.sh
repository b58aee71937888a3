#!/usr/bin/env bash
# The developer's loop for the sample game (samples/game): save a source file and see the change in
# the running game. Builds the launcher, the hotsync tool and the game, publishes the game signed with
# the development key, serves it on 127.0.0.1 and starts the launcher in a window that follows the
# server: it learns of each new version as it is published (--follow-dev-server, checks every 0.5 s
# behind it). Then "hotsync dev" watches the game's sources: on each save it compiles the module that
# changed in memory (and those that use it when its interface changed) and publishes the next version
# number (1.0.1 after 1.0.0, 1.1.0 after 1.0.9) from the same process, which the running game enters in
# place, its score, level and best score carried over. A
# build error is printed, drawn over the game until the next good build, and publishes nothing; the
# game goes on with what it runs.
# Closing the window ends it all.
#
#   scripts/dev.sh [--fresh] [--keep N] [launcher options]
#
#   --fresh    start from an empty server root and player data folder
#   --keep N   version folders kept on the server, the newest ones (default 3)
#   anything else goes to the launcher (see launcher --help)
#
# Everything it writes lies in the git-ignored .dev/ folder: .dev/live/server (the server root),
# .dev/live/player (the player's data folder), .dev/live/serve.log, and the development key pair in
# .dev/keys (the one scripts/run.sh uses, made on first use).
set -euo pipefail
cd "$(dirname "$0")/.."

fresh=0
keep=3
args=()
while [ $# -gt 0 ]; do
    case "$1" in
        --fresh) fresh=1 ;;
        --keep)
            [ $# -ge 2 ] || { echo "dev.sh: --keep needs a number" >&2; exit 2; }
            keep=$2
            shift
            ;;
        *) args+=("$1") ;;
    esac
    shift
done
[[ "$keep" =~ ^[1-9][0-9]*$ ]] || { echo "dev.sh: --keep needs a whole number from 1 up, not '$keep'" >&2; exit 2; }

scripts/install-deps.sh

# "dotnet msbuild -restore" builds as "dotnet build" does, but a quiet one prints nothing when it succeeds.
for project in launcher/Launcher.csproj tools/hotsync/HotSync.Tool.csproj samples/game/Assembly-CSharp/Assembly-CSharp.csproj; do
    dotnet msbuild "$project" -restore -p:Configuration=Release -v:quiet -nologo -clp:NoSummary
done
launcher=launcher/bin/Release/net10.0/launcher
hotsync=tools/hotsync/bin/Release/net10.0/hotsync

live=.dev/live
server_root=$live/server
player=$live/player
keys=.dev/keys
private_key=$keys/content-signing.key.pem
public_key=$keys/content-signing.pub.pem
if [ "$fresh" -eq 1 ]; then
    rm -rf "$server_root" "$player"
fi
mkdir -p "$server_root"
if [ ! -f "$private_key" ] || [ ! -f "$public_key" ]; then
    "$hotsync" keygen --out "$keys" --force
fi
step=(scripts/dev-step.sh --server "$server_root" --key "$private_key" --keep "$keep" --hotsync "$hotsync")
# The first version of this session: the game as it is now, numbered after whatever the server has.
"${step[@]}"

source scripts/local-server.sh
source scripts/virtual-display.sh
source scripts/dev-watch.sh
launcher_pid=""
stop_all() {
    stop_watching
    [ -z "$launcher_pid" ] || kill "$launcher_pid" 2>/dev/null || true
    stop_local_server
    stop_virtual_display
}
trap stop_all EXIT
# A terminal's Ctrl+C or a kill ends the script through its EXIT trap, which stops what it started.
trap 'exit 130' INT
trap 'exit 143' TERM
start_local_server dev.sh "$server_root" "$live/serve.log" "$hotsync" || exit 1
echo "Serving $server_root at $local_server_url; player data in $player"

launch=("$launcher" --asset-url "$local_server_url" --data-dir "$player" --content-public-key "$public_key"
    --check-updates-every 0.5 --follow-dev-server ${args[@]+"${args[@]}"})
display_for_launcher ${args[@]+"${args[@]}"} || launch+=(--headless)
"${launch[@]}" &
launcher_pid=$!

# Each save of a source file is compiled in memory and published by one process that stays up; anything
# else it cannot compile alone (a new file, a project file) takes the full step, dev-step.sh.
start_watching "$hotsync" -- samples/game --out "$server_root" --key "$private_key" --keep "$keep" \
    --while-running "$launcher_pid" --full-step scripts/dev-step.sh
wait "$launcher_pid" || exit $?
