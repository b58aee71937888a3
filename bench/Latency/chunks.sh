#!/usr/bin/env bash
# The chunk benchmark across the delayed link, in one sitting, bytes counted by the server (nginx's
# $bytes_sent, headers included: the third field of link.sh's access log): (a) 1 MiB changed in the middle of a 256 MiB file, (b) 100 bytes put
# before a 64 MiB file, (c) the sample game's one-module update, (d) its first install. Each case: the
# launcher with eight downloads at once, with and without --chunked-downloads; curl fetching the same
# URLs the chunked launcher fetched (eight at once, HTTP/2); curl of the whole changed files; zsync for
# (a) and (b) (Debian's zsync, over plain HTTP, which is all it speaks); the size of
# "zstd --patch-from" between the two versions of (a). Prints a table, one row per tool and case.
#
#   bench/Latency/chunks.sh [DELAY_MS_EACH_WAY]     (as root; default 75, a 150 ms round trip)
#
# CASES="a c" runs only those cases (while working on one; a sitting that counts runs all four).
#
# Needs what bench/Latency/setup.sh installs, zsync, the built tool (dotnet build tools/hotsync -c
# Release), a launcher (HOTSYNC_LAUNCHER, or launcher/bin/Release) and the sample game's content sets
# (dotnet build samples/game -c Release).
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$PWD
delay=${1:-75}
cases=${CASES:-a b c d}
launcher=${HOTSYNC_LAUNCHER:-$repo/launcher/bin/Release/net10.0/launcher}
tool=(dotnet "$repo/tools/hotsync/bin/Release/net10.0/hotsync.dll")
command -v zsync >/dev/null || { echo "chunks.sh: zsync is not installed (apt-get install zsync)" >&2; exit 1; }
work=$(mktemp -d /tmp/hotsync-chunks-XXXXXX)
tag=hsc$$
root=$work/server
mkdir -p "$root" "$work/content"
cleanup() { bash bench/Latency/link.sh down "$tag" "$work/link" >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT

"${tool[@]}" keygen --out "$work/keys" >/dev/null
key=$work/keys/content-signing.key.pem
pub=$work/keys/content-signing.pub.pem

# The content sets: two versions of each case.
python3 - "$work/content" <<'PY'
import os, random, sys
out = sys.argv[1]
def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    open(path, "wb").write(data)
rnd = random.Random(28)
def randbytes(n):
    return b"".join(rnd.randbytes(1 << 20) for _ in range(n >> 20)) + rnd.randbytes(n & ((1 << 20) - 1))
big = bytearray(randbytes(256 << 20))
write(f"{out}/a1/big.bin", big)
middle = 128 << 20
big[middle:middle + (1 << 20)] = randbytes(1 << 20)
write(f"{out}/a2/big.bin", big)
f = randbytes(64 << 20)
write(f"{out}/b1/f64.bin", f)
write(f"{out}/b2/f64.bin", randbytes(100) + f)
PY
cp -r artifacts/content/game "$work/content/c1"
cp -r artifacts/content/game "$work/content/c2"
cp artifacts/content/game-update/Mono.dll.bytes "$work/content/c2/Mono.dll.bytes"
cp -r artifacts/content/game "$work/content/d1"

for case in $cases; do
    "${tool[@]}" publish "$work/content/${case}1" --version 1.0.0 --out "$root/$case" --key "$key" --chunks >/dev/null 2>&1
done
bash bench/Latency/link.sh up "$tag" "$delay" "$root" "$work/link" h2
log=$work/link/access.log
ca=$work/link/ca.pem
base=https://10.213.0.1:8443

in_client() { ip netns exec "$tag-cli" "$@"; }
seconds() { date +%s.%N; }
bytes_since() { awk '{ s += $3 } END { printf "%d", s }' "$log"; }
requests_since() { wc -l <"$log" | tr -d ' '; }
row() { printf '| %s | %s | %s | %s | %s |\n' "$@"; }

launch() { # CASE PLAYER [launcher options]
    local case=$1 player=$2
    shift 2
    in_client "$launcher" --headless --unpaced --max-frames 1000000 --asset-url "$base/$case" --trust-cert "$ca" \
        --content-public-key "$pub" --data-dir "$player" --download-concurrency 8 "$@" >"$work/launch.log" 2>&1
}

measure() { # LABEL CASE COMMAND...: one run, its time and the server's bytes and requests
    local label=$1 case=$2
    shift 2
    : >"$log"
    local started ended
    started=$(seconds)
    "$@"
    ended=$(seconds)
    row "$case" "$label" "$(bytes_since)" "$(requests_since)" "$(awk -v a="$started" -v b="$ended" 'BEGIN { printf "%.2f s", b - a }')"
}

# The players: one version behind for a, b and c (installed across the link, not measured), none for d.
behind=$(echo "$cases" | tr -d d)
for case in $behind; do
    launch "$case" "$work/template-$case" --chunked-downloads
done
for case in $behind; do
    "${tool[@]}" publish "$work/content/${case}2" --version 1.0.1 --out "$root/$case" --key "$key" --chunks >/dev/null 2>&1
done
changed_a=big.bin changed_b=f64.bin changed_c=Mono.dll.bytes
[ -d "$root/a" ] && (cd "$root/a" && zsyncmake -u big.bin -o big.zsync "Android/1.0.1/StreamingAssets/big.bin")
[ -d "$root/b" ] && (cd "$root/b" && zsyncmake -u f64.bin -o f64.zsync "Android/1.0.1/StreamingAssets/f64.bin")
[ -d "$root/a" ] && cp "$root/a/Android/1.0.1/StreamingAssets/big.bin" "$root/a/big.bin"
[ -d "$root/b" ] && cp "$root/b/Android/1.0.1/StreamingAssets/f64.bin" "$root/b/f64.bin"

echo
row case tool "bytes at the server" requests time
row --- --- ---: ---: ---:
for case in $cases; do
    player=$work/player-$case
    version=1.0.1
    [ "$case" = d ] && version=1.0.0
    reset() { rm -rf "$player"; if [ -d "$work/template-$case" ]; then cp -a "$work/template-$case" "$player"; fi; }
    installed() { cmp "$player/com.hotsync.game/MD5.txt" "$root/$case/Android/$version/StreamingAssets/MD5.txt" \
        || { echo "chunks.sh: case $case: the launch did not install $version" >&2; cat "$work/launch.log" >&2; exit 1; }; }
    reset
    measure "launcher, whole files (today)" "$case" launch "$case" "$player"
    installed
    reset
    measure "launcher --chunked-downloads" "$case" launch "$case" "$player" --chunked-downloads
    installed
    # curl of the very URLs the chunked launch fetched, as the launcher must: the metadata one after another
    # (each names the next), then the chunks eight at once, each part a run of its own, over HTTP/2.
    awk -v b="$base" '$1 !~ /\/chunks\// { print "url = \"" b $1 "\"\noutput = \"/dev/null\"" }' "$log" >"$work/curl-meta.config"
    awk -v b="$base" '$1 ~ /\/chunks\// { print "url = \"" b $1 "\"\noutput = \"/dev/null\"" }' "$log" >"$work/curl-chunks.config"
    same() {
        in_client curl --http2 --tlsv1.3 -s --fail --cacert "$ca" --config "$work/curl-meta.config"
        if [ -s "$work/curl-chunks.config" ]; then
            in_client curl --http2 --tlsv1.3 -s --fail --cacert "$ca" --parallel --parallel-max 8 --config "$work/curl-chunks.config"
        fi
    }
    measure "curl of the same URLs (metadata in turn, chunks 8 at once)" "$case" same
    if [ "$case" = d ]; then
        ls "$root/d/Android/1.0.0/StreamingAssets" | awk -v b="$base/d/Android/1.0.0/StreamingAssets/" '{ print "url = \"" b $1 "\"\noutput = \"/dev/null\"" }' >"$work/curl-whole.config"
    else
        name=changed_$case
        printf 'url = "%s"\noutput = "/dev/null"\n' "$base/$case/Android/1.0.1/StreamingAssets/${!name}" >"$work/curl-whole.config"
    fi
    measure "curl of the whole changed files" "$case" in_client curl --http2 --tlsv1.3 -s -S --fail --cacert "$ca" \
        --parallel --parallel-max 8 --no-progress-meter --config "$work/curl-whole.config"
    if [ "$case" = a ] || [ "$case" = b ]; then
        name=changed_$case
        seed=$work/template-$case/com.hotsync.game/${!name}
        zs=${!name%.bin}.zsync
        measure "zsync (plain HTTP)" "$case" in_client sh -c "cd '$work' && zsync -q -i '$seed' -o '$work/zsync.out' 'http://10.213.0.1:8080/$case/$zs'"
        cmp "$work/zsync.out" "$root/$case/${!name}"
        rm -f "$work/zsync.out" "$work/zsync.out.part"
    fi
    if [ "$case" = a ]; then
        zstd -q -f --long=28 --patch-from="$work/content/a1/big.bin" "$work/content/a2/big.bin" -o "$work/patch.zst"
        row a "zstd --patch-from (size of the patch)" "$(stat -c %s "$work/patch.zst")" - -
    fi
done
