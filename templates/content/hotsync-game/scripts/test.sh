#!/usr/bin/env bash
# Builds the game and runs its tests. Extra arguments go to "dotnet test".
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet test HotSyncGame.slnx -c Release "$@"
