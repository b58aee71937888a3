# Sourced by the developer's loop (scripts/dev.sh, here and in a game made from the template).
#
# rebuild_on_saves FOLDER PID STEP... watches FOLDER's files with inotifywait and, for each save of a
# source or build file, runs STEP... with the saved paths, for as long as process PID runs; a step that
# fails (a build error) leaves the loop going. stop_watching stops the watcher.

dev_watcher_pid=""

rebuild_on_saves() {
    local folder=$1 pid=$2 path said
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
    while kill -0 "$pid" 2>/dev/null; do
        if ! read -r -t 1 -u "${dev_watcher[0]}" path; then
            continue
        fi
        local saved=()
        while :; do
            case "$path" in
                *.cs | *.csproj | *.props | *.targets) saved+=("$path") ;;
            esac
            read -r -t 0.1 -u "${dev_watcher[0]}" path || break
        done
        [ ${#saved[@]} -gt 0 ] || continue
        echo "Saved: ${saved[*]}"
        "$@" "${saved[@]}" || true
    done
}

stop_watching() {
    [ -z "$dev_watcher_pid" ] || kill "$dev_watcher_pid" 2>/dev/null || true
}
