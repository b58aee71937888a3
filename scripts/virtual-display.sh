# Sourced by scripts that need one virtual X display for everything they run.
#
# start_virtual_display starts Xvfb on a free display number, returns once the server accepts
# connections, and exports DISPLAY and XAUTHORITY; stop_virtual_display stops it and removes its files.
# display_for_launcher ARGS... (the launcher's arguments) starts it only when there is no display and ARGS
# hold no --headless, and says how to look at it and send it input; without Xvfb it answers 1, and the
# caller runs the launcher headless.
#
# The server runs with -noreset. Without it, it resets whenever its last client leaves, and a client
# connecting during the reset fails. A launcher that is the only client does exactly that: it checks
# the display with a connection of its own, closes it, and the window library connects straight after.

virtual_display_pid=""
virtual_display_dir=""

start_virtual_display() {
    virtual_display_dir=$(mktemp -d)
    local auth="$virtual_display_dir/Xauthority"
    local ready="$virtual_display_dir/ready"
    local errors="$virtual_display_dir/Xvfb.log"
    local number deadline
    : >"$auth"
    # 99 upwards, as xvfb-run picks; a number another server takes first makes Xvfb exit, so the next is tried.
    for number in $(seq 99 149); do
        if [ -e "/tmp/.X$number-lock" ] || [ -e "/tmp/.X11-unix/X$number" ]; then
            continue
        fi
        xauth -q -f "$auth" add ":$number" . "$(mcookie)"
        : >"$ready"
        # Xvfb writes the display number to -displayfd once it accepts connections.
        Xvfb ":$number" -screen 0 1280x720x24 -noreset -nolisten tcp -auth "$auth" -displayfd 3 \
            3>"$ready" 2>>"$errors" &
        virtual_display_pid=$!
        deadline=$((SECONDS + 30))
        while [ ! -s "$ready" ] && kill -0 "$virtual_display_pid" 2>/dev/null && [ "$SECONDS" -lt "$deadline" ]; do
            sleep 0.05
        done
        if [ -s "$ready" ]; then
            export DISPLAY=":$number" XAUTHORITY="$auth"
            return 0
        fi
        kill "$virtual_display_pid" 2>/dev/null || true
        wait "$virtual_display_pid" 2>/dev/null || true
        virtual_display_pid=""
    done
    echo "No virtual display could be started; Xvfb said:" >&2
    cat "$errors" >&2
    return 1
}

stop_virtual_display() {
    if [ -n "$virtual_display_pid" ]; then
        kill "$virtual_display_pid" 2>/dev/null || true
        wait "$virtual_display_pid" 2>/dev/null || true
        virtual_display_pid=""
    fi
    if [ -n "$virtual_display_dir" ]; then
        rm -rf "$virtual_display_dir"
        virtual_display_dir=""
    fi
}

display_for_launcher() {
    if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
        return 0
    fi
    if ! command -v Xvfb >/dev/null 2>&1; then
        echo "No display, and no Xvfb for a virtual one: running headless." >&2
        return 1
    fi
    start_virtual_display || return 1
    echo "Virtual display $DISPLAY (screenshot: DISPLAY=$DISPLAY XAUTHORITY=$XAUTHORITY import -window root shot.png;" \
        "a click: DISPLAY=$DISPLAY XAUTHORITY=$XAUTHORITY xdotool click 1)"
}
