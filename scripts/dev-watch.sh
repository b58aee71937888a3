# Sourced by the developer's loop (scripts/dev.sh, here and in a game made from the template).
#
# start_watching HOTSYNC... -- DEV-ARGS... starts "hotsync dev DEV-ARGS..." in the background (HOTSYNC...
# is the tool's command, "dotnet tool run hotsync" in a game): it watches the modules and, on each save,
# compiles and publishes in the same process, which stays up between saves. stop_watching stops it.

# stop_background_job comes with the local server's functions, which the loop sources too.
declare -F stop_background_job >/dev/null || source "$(dirname -- "${BASH_SOURCE[0]}")/local-server.sh"

dev_watcher_pid=""

start_watching() {
    local tool=()
    while [ $# -gt 0 ] && [ "$1" != -- ]; do
        tool+=("$1")
        shift
    done
    shift
    "${tool[@]}" dev "$@" &
    dev_watcher_pid=$!
}

stop_watching() {
    stop_background_job "$dev_watcher_pid"
}
