#!/usr/bin/env bash
# Packs one release of HotSync: every package with the one version of Directory.Build.props
# (HotSyncVersion), written as .nupkg files into OUT_DIR (made if missing). A NuGet.config naming the
# folder as a source, or a feed the files are pushed to, serves them to a game.
#
#   scripts/pack.sh OUT_DIR
#
#   HotSync.Core        the framework game code compiles against (assembly Core)
#   HotSync.Platform    the engine layer it needs
#   HotSync.Launcher    the launcher as a library, with its app package (loading view, fonts, settings)
#   HotSync.Build       MSBuild support that turns a game's modules into a content set
#   HotSync.Tool        the "hotsync" dotnet tool
#   HotSync.Templates   the "dotnet new hotsync-game" template
set -euo pipefail

if [ $# -ne 1 ] || [ -z "$1" ]; then
    echo "usage: scripts/pack.sh OUT_DIR" >&2
    exit 2
fi
out=$1
mkdir -p "$out"
out=$(cd "$out" && pwd)
cd "$(dirname "$0")/.."
# Two packs of one checkout at once would build into the same obj/ and bin/ folders: the second waits.
mkdir -p artifacts
exec 9>artifacts/pack.lock
flock 9

projects=(
    core/Core.csproj
    platform/HotSync.Platform.csproj
    launcher/Library/HotSync.Launcher.csproj
    tools/HotSync.Build/HotSync.Build.csproj
    tools/hotsync/HotSync.Tool.csproj
    templates/HotSync.Templates.csproj
)
for project in "${projects[@]}"; do
    dotnet pack "$project" -c Release -m:4 -v quiet -nologo -clp:NoSummary --output "$out"
done
version=$(sed -n 's:.*<HotSyncVersion>\(.*\)</HotSyncVersion>.*:\1:p' Directory.Build.props)
echo "HotSync $version packed into $out:"
ls -1 "$out"/*."$version".nupkg
