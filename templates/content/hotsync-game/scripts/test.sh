#!/usr/bin/env bash
# Builds the game and runs its tests. Extra arguments go to "dotnet test".
set -euo pipefail
cd -- "$(dirname -- "$0")/.."
solution=HotSyncGame.slnx
# "dotnet test" refuses a path that holds a double quote (its test task cannot put one on the command
# lines it writes); from such a folder the tests run through a link to it that holds none.
if [[ "$PWD" == *'"'* ]]; then
    link_dir=$(mktemp -d)
    trap 'rm -rf -- "$link_dir"' EXIT
    ln -s -- "$PWD" "$link_dir/game"
    solution=$link_dir/game/$solution
fi
dotnet test "$solution" -c Release "$@"
