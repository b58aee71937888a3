#!/usr/bin/env bash
# Publishes CONTENT_DIR with the real tool (signed, with a throwaway key, into a temporary server
# root) and prints the request and byte counts of docs/scale.md from what it wrote: the version
# file, the manifest and its signature, each file, and what a launch of each kind fetches.
#
#   deploy/scale/publish-figures.sh CONTENT_DIR [CHANGED_FILE=Mono.dll.bytes]
#
# Needs the tool built: dotnet build tools/hotsync -c Release.
set -euo pipefail

content=${1:?usage: publish-figures.sh CONTENT_DIR [CHANGED_FILE]}
changed=${2:-Mono.dll.bytes}
here=$(cd "$(dirname "$0")/../.." && pwd)
tool="$here/tools/hotsync/bin/Release/net10.0/hotsync"
[ -x "$tool" ] || { echo "no $tool: run dotnet build tools/hotsync -c Release first" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"$tool" keygen --out "$work/keys" >/dev/null
"$tool" publish "$content" --version 1.0.0 --out "$work/server" --key "$work/keys/content-signing.key.pem" >/dev/null

platform="$work/server/Android"
assets="$platform/1.0.0/StreamingAssets"
size() { stat -c %s "$1"; }
version_file=$(size "$platform/versionInfo.txt")
manifest=$(size "$assets/MD5.txt")
signature=$(size "$assets/MD5.txt.sig")
files=$(find "$assets" -type f ! -name MD5.txt ! -name MD5.txt.sig | wc -l)
bytes=$(find "$assets" -type f ! -name MD5.txt ! -name MD5.txt.sig -printf '%s\n' | awk '{s+=$1} END {printf "%.0f", s}')
module=$(size "$assets/$changed")
checks=$((version_file + manifest + signature))

echo "content: $files files, $bytes bytes"
echo "version file: $version_file bytes; manifest: $manifest bytes; manifest signature: $signature bytes"
echo "unchanged install: 3 requests, $checks bytes (version file, manifest, signature)"
echo "one-module update ($changed, $module bytes): 4 requests, $((checks + module)) bytes"
echo "fresh install: $((3 + files)) requests, $((checks + bytes)) bytes"
echo "version bytes (every file of the folder, fetched once per edge location): $((manifest + signature + bytes))"
echo "in-session check: 1 request, $version_file bytes"
