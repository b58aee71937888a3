# Sourced by the scripts that serve a server root on this machine with "hotsync serve".
#
# start_local_server NAME ROOT LOG HOTSYNC... starts the server on a free port of 127.0.0.1, waits until it
# reports its address and sets local_server_url (NAME begins its error messages; HOTSYNC... is the tool's
# command, "dotnet tool run hotsync" in a game); stop_local_server stops it. stop_background_job stops any
# background job.

local_server_pid=""
local_server_url=""

start_local_server() {
    local name=$1 root=$2 log=$3
    shift 3
    # The log exists before the server starts: the loop below reads it at once, and a background job
    # opens its redirection only when it is scheduled.
    : >"$log"
    "$@" serve "$root" --port 0 >>"$log" 2>&1 &
    local_server_pid=$!
    for _ in $(seq 200); do
        local_server_url=$(sed -n 's#^serving .* at \(http://127\.0\.0\.1:[0-9]*\)/\{0,1\} (Ctrl+C stops)$#\1#p' "$log" | head -n 1)
        [ -n "$local_server_url" ] && return 0
        if ! kill -0 "$local_server_pid" 2>/dev/null; then
            echo "$name: the asset server did not start:" >&2
            cat "$log" >&2
            return 1
        fi
        sleep 0.1
    done
    echo "$name: the asset server did not report its address in 20 s:" >&2
    cat "$log" >&2
    return 1
}

stop_local_server() {
    stop_background_job "$local_server_pid"
}

# stop_background_job PID stops a background job of this script and waits for it. SIGTERM, not SIGINT:
# a background job of a script starts with SIGINT ignored. It stops at once; one that does not within
# 5 s is killed.
stop_background_job() {
    local pid=$1
    [ -n "$pid" ] || return 0
    if kill -0 "$pid" 2>/dev/null; then
        kill -TERM "$pid" 2>/dev/null || true
        for _ in $(seq 50); do
            kill -0 "$pid" 2>/dev/null || break
            sleep 0.1
        done
        kill -KILL "$pid" 2>/dev/null || true
    fi
    wait "$pid" 2>/dev/null || true
}
