#!/usr/bin/env bash
# Runs every test: unit tests, the window tests under a virtual display, and the end-to-end
# tests against nginx on loopback. The test projects run in parallel, each with its output in a log
# of its own; one line per project says how it went as soon as it ends, and the log of a project that
# failed is printed in full at the end. Extra arguments go to every `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/virtual-display.sh

scripts/install-deps.sh --wine
dotnet build HotSync.sln -c Release
# The launcher the tests start, compiled ahead of time (ReadyToRun): a test launch is nearly all start-up
# and JIT, and the crash harness alone starts a few thousand. The product build stays as it is; this
# copy, published from the same sources for this machine, is what LauncherProcess finds through
# HOTSYNC_LAUNCHER. A HOTSYNC_LAUNCHER given to this script is kept.
if [ -z "${HOTSYNC_LAUNCHER:-}" ]; then
    test_launcher=artifacts/test-launcher
    rm -rf "$test_launcher"
    dotnet publish launcher/Launcher.csproj -c Release --use-current-runtime --self-contained false \
        -p:PublishReadyToRun=true -o "$test_launcher" -nologo -v quiet
    export HOTSYNC_LAUNCHER=$PWD/$test_launcher/launcher
fi
logs=$(mktemp -d)
trap 'stop_virtual_display; rm -rf "$logs"' EXIT
# An interrupted run takes its test runs down with it rather than leaving them behind: background
# jobs of a script ignore the interrupt, so each run's `dotnet test` is sent SIGTERM.
runs=()
stop_runs() {
    local run
    for run in "${runs[@]}"; do
        pkill -TERM -P "$run" 2>/dev/null || true
        kill "$run" 2>/dev/null || true
    done
    exit 130
}
trap stop_runs INT TERM
# Window tests need a display. Without one, a single virtual display serves the whole run, so that
# no window test depends on a server started (or reset) just for it.
if [ -z "${DISPLAY:-}" ]; then
    start_virtual_display
fi

# The test projects of the solution, as `dotnet test HotSync.sln` would pick them.
projects=()
while IFS= read -r project; do
    if grep -q '<IsTestProject>true</IsTestProject>' "$project"; then
        projects+=("$project")
    fi
done < <(dotnet sln HotSync.sln list | tr '\\' '/' | grep '\.csproj$')

# Totals of the "Passed!"/"Failed!" summary lines of the logs given: "passed failed".
count() {
    awk '/^(Passed|Failed)! /{ gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1) } }
         END { printf "%d %d\n", p, f }' "$@"
}

run_project() {
    local project=$1 name log started status=0 passed failed
    shift
    name=$(basename "$project" .csproj)
    log="$logs/$name.log"
    started=$SECONDS
    # A project marked <TestsRunBelowOthers> (the crash harness: a thousand-odd launcher runs) runs at a
    # lower CPU priority: it takes the cores the other projects leave idle and never starves their tests
    # of time, some of which wait on a clock of their own (a stalled transfer, a response within 1 s).
    local priority=()
    if grep -q '<TestsRunBelowOthers>true</TestsRunBelowOthers>' "$project"; then
        priority=(nice -n 10)
    fi
    "${priority[@]}" dotnet test "$project" -c Release --no-build "$@" >"$log" 2>&1 || status=$?
    echo "$status" >"$logs/$name.status"
    read -r passed failed < <(count "$log")
    if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
        # No failed test, yet the run failed: it did not start, or a test host crashed.
        echo "$name: passed $passed, failed $failed, exit code $status ($((SECONDS - started)) s)"
    else
        echo "$name: passed $passed, failed $failed ($((SECONDS - started)) s)"
    fi
}

# Sets the CPU priority of these processes and all their descendants back to the normal one (where this
# user may raise it: otherwise they keep theirs).
normal_priority() {
    local pid task
    for pid in "$@"; do
        # Each thread has a priority of its own on Linux, and a process it starts takes its thread's.
        for task in /proc/"$pid"/task/*; do
            renice -n 0 -p "${task##*/}" >/dev/null 2>&1 || true
        done
        # shellcheck disable=SC2046 # one pid a word
        normal_priority $(pgrep -P "$pid")
    done
}

# Waits for these runs alone: the virtual display is a background job of this shell as well. Once the
# projects at the normal priority have ended, the lower one has no test left to give way to, only other
# work on the machine: the projects below the others go back to the normal priority for the rest of their run.
normal_runs=()
below_runs=()
for project in "${projects[@]}"; do
    run_project "$project" "$@" &
    runs+=($!)
    if grep -q '<TestsRunBelowOthers>true</TestsRunBelowOthers>' "$project"; then
        below_runs+=($!)
    else
        normal_runs+=($!)
    fi
done
if [ "${#below_runs[@]}" -gt 0 ]; then
    if [ "${#normal_runs[@]}" -gt 0 ]; then
        wait "${normal_runs[@]}"
    fi
    normal_priority "${below_runs[@]}"
    # The normal runs are reaped already: waiting for them again would only warn.
    wait "${below_runs[@]}"
else
    wait "${runs[@]}"
fi

status=0
for project in "${projects[@]}"; do
    name=$(basename "$project" .csproj)
    if [ "$(cat "$logs/$name.status")" -ne 0 ]; then
        status=1
        echo
        echo "=== $name: its whole log"
        cat "$logs/$name.log"
    fi
done

# One closing line over every test project: "N passed, N failed".
read -r passed failed < <(count "$logs"/*.log)
echo "tests: $passed passed, $failed failed"
exit "$status"
