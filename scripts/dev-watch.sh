# Sourced by the developer's loop (scripts/dev.sh, here and in a game made from the template).
#
# rebuild_on_saves FOLDER PID STEP... watches FOLDER's files with inotifywait and, for each save of a
# source or build file, runs STEP... with the saved paths, for as long as process PID runs; a step that
# fails (a build error) leaves the loop going. stop_watching stops the watcher.

dev_watcher_pid=""

rebuild_on_saves() {
    local folder=$1 pid=$2 said
    shift 2
    said=$(mktemp)
    # Saves arrive as bursts of events (an editor writes, renames, touches); one quiet tenth of a second
    # ends a burst, and the burst is one rebuild. Build output is never watched.
    coproc dev_watcher { exec inotifywait -m -r -e close_write,moved_to,create,delete \
        --exclude '/(bin|obj)(/|$)' --format '%w%f' "$folder" 2>"$said"; }
    dev_watcher_pid=$dev_watcher_PID
    # A save before the watches are in place would go unseen: "Watching" is said once they are.
    until grep -qx 'Watches established.' "$said"; do
        if ! kill -0 "$dev_watcher_pid" 2>/dev/null; then
            echo "inotifywait could not watch $folder:" >&2
            cat "$said" >&2
            rm -f "$said"
            return 1
        fi
        sleep 0.05
    done
    rm -f "$said"
    echo "Watching $folder: save a source file to see it in the game"
    local line
    while kill -0 "$pid" 2>/dev/null; do
        if ! next_saved_path 1; then
            kill -0 "$dev_watcher_pid" 2>/dev/null || { echo "The watcher of $folder stopped." >&2; return 1; }
            continue
        fi
        local saved=()
        local -A seen=()
        while :; do
            case "$line" in
                *.cs | *.csproj | *.props | *.targets)
                    # An editor's save is several events on one file (created, written, moved): named once.
                    if [ -z "${seen[$line]:-}" ]; then
                        seen[$line]=1
                        saved+=("$line")
                    fi
                    ;;
            esac
            next_saved_path 0.1 || break
        done
        [ ${#saved[@]} -gt 0 ] || continue
        echo "Saved: ${saved[*]}"
        "$@" "${saved[@]}" || true
    done
}

# next_saved_path SECONDS sets line to the watcher's next path, if one begins within SECONDS. A read
# that times out keeps what it had read of a line, and the line's rest is read after it, so a path that
# arrives across the time-out is never cut.
next_saved_path() {
    local part status
    line=""
    while :; do
        IFS= read -r -t "$1" -u "${dev_watcher[0]}" part
        status=$?
        line+=$part
        [ "$status" -eq 0 ] && return 0
        # Above 128 is a time-out; anything else is the watcher's end.
        [ "$status" -gt 128 ] && [ -n "$line" ] || return 1
    done
}

stop_watching() {
    [ -z "$dev_watcher_pid" ] || kill "$dev_watcher_pid" 2>/dev/null || true
}
