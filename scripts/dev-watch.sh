# Sourced by the developer's loop (scripts/dev.sh, here and in a game made from the template).
#
# start_watching HOTSYNC... -- DEV-ARGS... starts "hotsync dev DEV-ARGS..." in the background (HOTSYNC...
# is the tool's command, "dotnet tool run hotsync" in a game): it watches the modules and, on each save,
# compiles and publishes in the same process, which stays up between saves. stop_watching stops it.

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
    [ -n "$dev_watcher_pid" ] || return 0
    if kill -0 "$dev_watcher_pid" 2>/dev/null; then
        # SIGTERM, not SIGINT: a background job of a script starts with SIGINT ignored. It stops at once;
        # one that does not within 5 s is killed.
        kill -TERM "$dev_watcher_pid" 2>/dev/null || true
        for _ in $(seq 50); do
            kill -0 "$dev_watcher_pid" 2>/dev/null || break
            sleep 0.1
        done
        kill -KILL "$dev_watcher_pid" 2>/dev/null || true
    fi
    wait "$dev_watcher_pid" 2>/dev/null || true
}
