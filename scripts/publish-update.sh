#!/usr/bin/env bash
# The second half of the round trip: rebuilds the game with another colour theme, publishes it as
# the next version on top of what the server has (1.0.1 after the 1.0.0 that scripts/run.sh
# published, then 1.0.2, ...: a published version never changes, so every run takes a new number),
# serves it and starts the launcher again with the same player data. That launch downloads only the
# module that changed since the version it has (Mono.dll, which holds the theme) and the game shows
# the new colours. The update is signed with the same development key as the first version
# (.dev/keys), which the launcher checks it against.
#
#   scripts/run.sh                 # first: version 1.0.0, night theme
#   scripts/publish-update.sh      # then:  version 1.0.1, dusk theme (run again: 1.0.2, ...)
#
#   scripts/publish-update.sh [--theme NAME] [--version X.Y.Z] [launcher options]
#     --theme NAME     the new theme (default dusk)
#     --version X.Y.Z  the new version (default: the next free one above the server's, as
#                      "hotsync next-version" picks it); it must be higher than the server's
# Other arguments go to the launcher, as with scripts/run.sh.
set -euo pipefail
cd "$(dirname "$0")/.."

theme=dusk
version=next
args=()
while [ $# -gt 0 ]; do
    case "$1" in
        --theme)
            [ $# -ge 2 ] || { echo "publish-update.sh: --theme needs a name (night or dusk)" >&2; exit 2; }
            theme=$2
            shift
            ;;
        --version)
            [ $# -ge 2 ] || { echo "publish-update.sh: --version needs X.Y.Z" >&2; exit 2; }
            version=$2
            shift
            ;;
        *) args+=("$1") ;;
    esac
    shift
done
if [ "$version" = "1.0.0" ]; then
    echo "publish-update.sh: 1.0.0 is the first version; publish an update as a higher one" >&2
    exit 2
fi
if [ ! -f .dev/server/Android/versionInfo.txt ]; then
    echo "publish-update.sh: nothing published yet; run scripts/run.sh first" >&2
    exit 1
fi
exec scripts/run.sh --theme "$theme" --version "$version" ${args[@]+"${args[@]}"}
