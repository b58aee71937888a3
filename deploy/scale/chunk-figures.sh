#!/usr/bin/env bash
# The chunk figures of docs/scale.md: publishes CONTENT_DIR signed as 1.0.0 with and without --chunks
# (timing both), then a copy with one texture changed (1 MiB replaced in the middle of the largest
# file) as 1.0.1 with --chunks, and prints what each kind of launch and each edge location then fetch.
#
#   deploy/scale/chunk-figures.sh CONTENT_DIR
#
# Needs the tool built (dotnet build tools/hotsync -c Release) and zstd.
set -euo pipefail

content=${1:?usage: chunk-figures.sh CONTENT_DIR}
here=$(cd "$(dirname "$0")/../.." && pwd)
tool="$here/tools/hotsync/bin/Release/net10.0/hotsync"
[ -x "$tool" ] || { echo "no $tool: run dotnet build tools/hotsync -c Release first" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"$tool" keygen --out "$work/keys" >/dev/null
key=$work/keys/content-signing.key.pem

timed() { local started=$(date +%s.%N); "$@" >/dev/null; awk -v a="$started" -v b="$(date +%s.%N)" 'BEGIN { printf "%.1f s", b - a }'; }
sync
echo "publish 1.0.0: $(timed "$tool" publish "$content" --version 1.0.0 --out "$work/plain" --key "$key"), with --chunks: $(timed "$tool" publish "$content" --version 1.0.0 --out "$work/server" --key "$key" --chunks)"

texture=$(find "$content" -type f -printf '%s %P\n' | sort -n | tail -1 | cut -d' ' -f2-)
cp -a "$content" "$work/next"
size=$(stat -c %s "$work/next/$texture")
head -c $((1 << 20)) /dev/urandom | dd of="$work/next/$texture" bs=1 seek=$((size / 2)) conv=notrunc status=none
"$tool" publish "$work/next" --version 1.0.1 --out "$work/server" --key "$key" --chunks >/dev/null

python3 - "$work/server/Android" "$texture" <<'PY'
import json, os, subprocess, sys
platform, texture = sys.argv[1], sys.argv[2]
def index(v):
    return json.loads(subprocess.run(["zstd", "-dc", f"{platform}/{v}/chunks.json.zst"], capture_output=True, check=True).stdout)
size = lambda p: os.path.getsize(f"{platform}/{p}")
old, new = index("1.0.0"), index("1.0.1")
have = {c[0] for f in old["files"] for c in f["chunks"]}
fresh = {}
for f in new["files"]:
    for c in f["chunks"]:
        if c[0] not in have:
            fresh[c[0]] = c[2]
allchunks = {c[0]: c[2] for f in new["files"] for c in f["chunks"]}
meta = size("versionInfo.txt") + size("1.0.1/StreamingAssets/MD5.txt") + size("1.0.1/StreamingAssets/MD5.txt.sig")
idx = size("1.0.1/chunks.json.zst") + size("1.0.1/chunks.json.zst.sig")
files = sum(f["size"] for f in new["files"])
whole = next(f["size"] for f in new["files"] if f["fileName"] == texture)
print(f"files {len(new['files'])}, {files} bytes; chunks {sum(len(f['chunks']) for f in new['files'])} ({len(allchunks)} distinct), stored {sum(allchunks.values())} bytes")
print(f"chunk index {size('1.0.1/chunks.json.zst')} bytes compressed (+ {size('1.0.1/chunks.json.zst.sig')} signature)")
print(f"one-texture update ({texture}, {whole} bytes, 1 MiB of it changed): today {3 + 1} requests, {meta + whole} bytes; "
      f"chunked {3 + 2 + len(fresh)} requests, {meta + idx + sum(fresh.values())} bytes ({len(fresh)} new chunks, {sum(fresh.values())} bytes)")
print(f"fresh install: today {3 + len(new['files'])} requests, {meta + files} bytes; chunked {3 + 2 + len(allchunks)} requests, {meta + idx + sum(allchunks.values())} bytes")
print(f"new bytes per edge location for the release: today {size('1.0.1/StreamingAssets/MD5.txt') + size('1.0.1/StreamingAssets/MD5.txt.sig') + files} (the whole folder); "
      f"chunked {size('1.0.1/StreamingAssets/MD5.txt') + size('1.0.1/StreamingAssets/MD5.txt.sig') + idx + sum(fresh.values())} (manifest, index, new chunks), once the previous release's chunks are at the edge")
PY
