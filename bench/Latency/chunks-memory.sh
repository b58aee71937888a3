#!/usr/bin/env bash
# The launcher's memory while it builds one 2 GiB file from chunks: the peak resident set (from
# /usr/bin/time) of a fresh install of a version holding only that file, with --chunked-downloads and
# eight downloads at once, beside the same install downloaded whole and a small chunked update (the
# sample game's one-module update, the baseline the growth is measured from). HTTPS with HTTP/2 from
# "hotsync serve" on 127.0.0.1 (no delay: memory, not time, is measured here). Each row RUNS times.
#
#   bench/Latency/chunks-memory.sh [RUNS]     (default 3)
#
# Needs the built tool (dotnet build tools/hotsync -c Release), a launcher (HOTSYNC_LAUNCHER, or
# launcher/bin/Release), the sample game's content sets (dotnet build samples/game -c Release), openssl,
# GNU time (/usr/bin/time) and some 9 GiB free under TMPDIR.
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$PWD
runs=${1:-3}
launcher=${HOTSYNC_LAUNCHER:-$repo/launcher/bin/Release/net10.0/launcher}
tool=(dotnet "$repo/tools/hotsync/bin/Release/net10.0/hotsync.dll")
[ -x /usr/bin/time ] || { echo "chunks-memory.sh: GNU time is not installed (apt-get install time)" >&2; exit 1; }
work=$(mktemp -d "${TMPDIR:-/tmp}/hotsync-chunks-memory-XXXXXX")
server_pid=
cleanup() {
    if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

"${tool[@]}" keygen --out "$work/keys" >/dev/null
key=$work/keys/content-signing.key.pem
pub=$work/keys/content-signing.pub.pem
openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -days 1 -subj "/CN=127.0.0.1" \
    -addext subjectAltName=IP:127.0.0.1 -keyout "$work/server.key" -out "$work/server.pem" 2>/dev/null

# Random bytes: nothing to gain from compression, every chunk distinct, as with packed textures.
mkdir -p "$work/content/big" "$work/server"
head -c $((2 << 30)) /dev/urandom >"$work/content/big/big.bin"
cp -r artifacts/content/game "$work/content/small1"
cp -r artifacts/content/game "$work/content/small2"
cp artifacts/content/game-update/Mono.dll.bytes "$work/content/small2/Mono.dll.bytes"
"${tool[@]}" publish "$work/content/big" --version 1.0.0 --out "$work/server/big" --key "$key" --chunks >/dev/null
"${tool[@]}" publish "$work/content/small1" --version 1.0.0 --out "$work/server/small" --key "$key" --chunks >/dev/null
rm -rf "$work/content/big"

port=$((20000 + $$ % 20000))
"${tool[@]}" serve "$work/server" --port "$port" --cert "$work/server.pem" --key "$work/server.key" >"$work/serve.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do
    curl -s --cacert "$work/server.pem" -o /dev/null "https://127.0.0.1:$port/small/Android/versionInfo.txt" && break
    sleep 0.1
done

launch() { # SITE PLAYER [launcher options]: prints the peak resident set in MB
    local site=$1 player=$2
    shift 2
    /usr/bin/time -f %M -o "$work/time.out" "$launcher" --headless --unpaced --max-frames 10000000 \
        --asset-url "https://127.0.0.1:$port/$site" --trust-cert "$work/server.pem" --content-public-key "$pub" \
        --data-dir "$player" --download-concurrency 8 "$@" >"$work/launch.log" 2>&1
    awk '{ printf "%.1f", $1 / 1000 }' "$work/time.out"
}
installed() { # PLAYER SITE VERSION
    cmp -s "$1/com.hotsync.game/MD5.txt" "$work/server/$2/Android/$3/StreamingAssets/MD5.txt" \
        || { echo "chunks-memory.sh: the launch did not install $2 $3" >&2; cat "$work/launch.log" >&2; exit 1; }
}

launch small "$work/template-small" --chunked-downloads >/dev/null
installed "$work/template-small" small 1.0.0
"${tool[@]}" publish "$work/content/small2" --version 1.0.1 --out "$work/server/small" --key "$key" --chunks >/dev/null

row() { printf '| %s | %s |\n' "$@"; }
row "launch (eight at once)" "peak resident set, MB (run 1 / 2 / ...)"
row --- ---:
small=() chunked=() whole=()
for _ in $(seq "$runs"); do
    rm -rf "$work/player" && cp -a "$work/template-small" "$work/player"
    small+=("$(launch small "$work/player" --chunked-downloads)")
    installed "$work/player" small 1.0.1
    rm -rf "$work/player"
    chunked+=("$(launch big "$work/player" --chunked-downloads)")
    installed "$work/player" big 1.0.0
    rm -rf "$work/player"
    whole+=("$(launch big "$work/player")")
    installed "$work/player" big 1.0.0
    rm -rf "$work/player"
done
join() { local IFS=/; echo "$*" | sed 's#/# / #g'; }
row "sample game, one-module update, --chunked-downloads (baseline)" "$(join "${small[@]}")"
row "one 2 GiB file, fresh install, --chunked-downloads" "$(join "${chunked[@]}")"
row "one 2 GiB file, fresh install, whole files" "$(join "${whole[@]}")"
