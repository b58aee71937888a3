#!/usr/bin/env bash
# Installs what the latency benchmarks need besides the test dependencies: the VDE hub and the
# wirefilter that delay the link (this kernel has no netem), ping for the round trip, and zsync.
set -euo pipefail
cd "$(dirname "$0")/../.."
scripts/install-deps.sh

need=()
command -v vde_switch >/dev/null 2>&1 || need+=(vde-switch)
command -v wirefilter >/dev/null 2>&1 || need+=(vde-wirefilter)
command -v ping >/dev/null 2>&1 || need+=(iputils-ping)
command -v ip >/dev/null 2>&1 || need+=(iproute2)
# zsync is the chunk benchmark's peer (bench/Latency/chunks.sh), installed for the benchmark only.
command -v zsync >/dev/null 2>&1 || need+=(zsync)
if [ ${#need[@]} -eq 0 ]; then
    exit 0
fi
if [ "$(id -u)" -ne 0 ]; then
    echo "The latency benchmarks make network namespaces: run them, and this script, as root." >&2
    exit 1
fi
echo "Installing system packages: ${need[*]}"
apt-get update -qq
DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
