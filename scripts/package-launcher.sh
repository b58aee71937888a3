#!/usr/bin/env bash
# Builds the launcher for players: published self-contained for linux-x64 and win-x64, one folder each
# (OUT_DIR/linux-x64, OUT_DIR/win-x64) with the window library's native files, the app package and the
# settings in place, ready to zip. It is a player build (-p:HotSyncPlayerBuild=true): it refuses the
# developer switches --asset-url, --content-public-key, --allow-unsigned and --trust-cert and reads no
# fault plan from the environment, so its settings alone decide where it fetches from and whose code it runs.
#
#   scripts/package-launcher.sh --public-key RELEASE.pub.pem [--asset-url URL] [--out OUT_DIR] [--hotsync PATH]
#
#   --public-key PEM  the release content-signing public key, written into the settings; the
#                     development key of scripts/run.sh (.dev/keys/) is refused, however its PEM
#                     text is wrapped, and so is a key the launcher would not take
#   --asset-url URL   the asset server players fetch from (default: assetURL of the launcher's settings)
#   --out OUT_DIR     where the folders go (default: dist)
#   --hotsync PATH    the hotsync tool, which reads the key as the launcher does (default: the Release
#                     build in tools/hotsync in HotSync's repository, built when missing; "dotnet tool
#                     run hotsync" in a game made from the template)
set -euo pipefail

# The launcher project: launcher/Launcher.csproj in HotSync's repository, Launcher/<game>.Launcher.csproj in a game.
dev_key=.dev/keys/content-signing.pub.pem

usage() {
    echo "usage: scripts/package-launcher.sh --public-key RELEASE.pub.pem [--asset-url URL] [--out OUT_DIR] [--hotsync PATH]" >&2
    exit 2
}
public_key=""
asset_url=""
out=""
hotsync=()
while [ $# -gt 0 ]; do
    case "$1" in
        --public-key) [ $# -ge 2 ] || usage; public_key=$2; shift ;;
        --asset-url) [ $# -ge 2 ] || usage; asset_url=$2; shift ;;
        --out) [ $# -ge 2 ] || usage; out=$2; shift ;;
        --hotsync) [ $# -ge 2 ] || usage; hotsync=("$2"); shift ;;
        *) usage ;;
    esac
    shift
done
[ -n "$public_key" ] || usage
if [ ! -f "$public_key" ]; then
    echo "package-launcher.sh: $public_key is not a file" >&2
    exit 2
fi
public_key=$(cd -- "$(dirname -- "$public_key")" && pwd)/$(basename -- "$public_key")
if [ -n "$out" ]; then
    mkdir -p -- "$out"
    out=$(cd -- "$out" && pwd)
fi
cd -- "$(dirname -- "$0")/.."
out=${out:-$PWD/dist}

if [ ${#hotsync[@]} -eq 0 ]; then
    if [ -f tools/hotsync/HotSync.Tool.csproj ]; then
        hotsync=(tools/hotsync/bin/Release/net10.0/hotsync)
        if [ ! -x "${hotsync[0]}" ]; then
            dotnet build tools/hotsync/HotSync.Tool.csproj -c Release -v quiet -nologo -clp:NoSummary >&2
        fi
    else
        hotsync=(dotnet tool run hotsync)
    fi
fi

# The key is read as the launcher reads its ContentPublicKey, and what goes into the settings is its one
# PEM form: nothing else from the file reaches them. A key the launcher would refuse is refused here,
# with the launcher's reason, rather than in every player's first start.
errors=$(mktemp)
trap 'rm -f "$errors"' EXIT
if ! key_pem=$("${hotsync[@]}" public-key "$public_key" 2>"$errors"); then
    echo "package-launcher.sh: $(sed 's/^hotsync: error: //' "$errors")" >&2
    exit 2
fi
# The development key signs whatever scripts/run.sh builds on any developer's machine: a player build
# that trusted it would run code that nobody released. Keys are compared as keys (their one PEM form, the
# SubjectPublicKeyInfo that a fingerprint hashes), so a copy wrapped or ended differently is still the
# development key.
if [ -f "$dev_key" ]; then
    if dev_pem=$("${hotsync[@]}" public-key "$dev_key" 2>/dev/null) && [ "$dev_pem" = "$key_pem" ]; then
        echo "package-launcher.sh: $public_key is the development key of $dev_key; give the release public key" >&2
        exit 2
    fi
fi
if [ -n "$asset_url" ] && [[ ! "$asset_url" =~ ^https?://[^\"\\[:space:]]+$ ]]; then
    echo "package-launcher.sh: --asset-url '$asset_url' is not an http(s) URL" >&2
    exit 2
fi

project=""
for candidate in launcher/Launcher.csproj Launcher/*.Launcher.csproj; do
    if [ -f "$candidate" ]; then
        project=$candidate
        break
    fi
done
if [ -z "$project" ]; then
    echo "package-launcher.sh: no launcher project (launcher/Launcher.csproj or Launcher/*.Launcher.csproj)" >&2
    exit 2
fi
name=$(sed -n 's:.*<AssemblyName>\(.*\)</AssemblyName>.*:\1:p' "$project")
key_json=$(printf '%s\n' "$key_pem" | awk '{ printf "%s\\\\n", $0 }')
# The URL goes into a sed replacement: "&" would stand for the matched text and "#" would end it.
asset_url_replacement=$(printf '%s' "$asset_url" | sed 's/[&#\\]/\\&/g')
for rid in linux-x64 win-x64; do
    folder=$out/$rid
    rm -rf "$folder"
    dotnet publish "$project" -c Release -r "$rid" --self-contained -p:HotSyncPlayerBuild=true \
        -v quiet -nologo -clp:NoSummary -o "$folder"
    settings=$folder/StreamingAssets/settings.json
    if ! grep -q '"contentPublicKey":' "$settings"; then
        echo "package-launcher.sh: $settings has no contentPublicKey entry to fill in" >&2
        exit 1
    fi
    sed -i "s#\"contentPublicKey\": *[^,}]*#\"contentPublicKey\": \"$key_json\"#" "$settings"
    if [ -n "$asset_url" ]; then
        sed -i "s#\"assetURL\": *\"[^\"]*\"#\"assetURL\": \"$asset_url_replacement\"#" "$settings"
    fi
    echo "$rid: $folder ($(du -sh "$folder" | cut -f1)), executable $name$([ "$rid" = win-x64 ] && echo .exe)"
done
