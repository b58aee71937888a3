#!/usr/bin/env bash
# Writes a content set of a large game into OUT_DIR: the sample game's modules, bundle and metadata
# modules (artifacts/content/game, from `dotnet build samples/game -c Release`) and as many asset
# files of random bytes as make FILES files and TOTAL_BYTES bytes in all. Sizes are spread over a
# range (the largest some 34 times the smallest), as a game's textures, sounds and levels are, and
# are the same on every run, so the figures of docs/scale.md can be made again.
#
#   deploy/scale/generate-content.sh OUT_DIR [FILES=500] [TOTAL_BYTES=2147483648]
set -euo pipefail

out=${1:?usage: generate-content.sh OUT_DIR [FILES] [TOTAL_BYTES]}
files=${2:-500}
total=${3:-2147483648}
here=$(cd "$(dirname "$0")/../.." && pwd)
sample="$here/artifacts/content/game"
[ -d "$sample" ] || { echo "no $sample: run dotnet build samples/game -c Release first" >&2; exit 1; }

mkdir -p "$out/assets"
cp "$sample"/* "$out/"
sample_files=$(find "$sample" -maxdepth 1 -type f | wc -l)
sample_bytes=$(find "$sample" -maxdepth 1 -type f -printf '%s\n' | awk '{s+=$1} END {printf "%.0f", s}')
assets=$((files - sample_files))
left=$((total - sample_bytes))

# Weights 1..34 in a fixed cycle; each file gets its share of what is left, the last one the rest.
weights=0
for ((i = 0; i < assets; i++)); do weights=$((weights + (i * 7 % 34) + 1)); done
written=0
for ((i = 0; i < assets; i++)); do
    if ((i == assets - 1)); then
        size=$((left - written))
    else
        size=$((left * ((i * 7 % 34) + 1) / weights))
    fi
    head -c "$size" /dev/urandom > "$out/assets/asset-$(printf '%03d' "$i").bin"
    written=$((written + size))
done
echo "wrote $files files, $total bytes into $out"
