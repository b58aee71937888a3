#!/usr/bin/env bash
# One turn of the developer's loop (scripts/dev.sh runs it on each save): rebuilds the game modules
# whose sources changed, and the modules that use one of them when its interface changed, then publishes the game as the next version
# ("hotsync publish --version next": 1.0.1 after 1.0.0, 1.1.0 after 1.0.9), signed, and removes all but the
# last few version folders. A build error is printed and publishes nothing.
#
#   scripts/dev-step.sh --server ROOT --key PRIVATE_KEY [--keep N] [--content DIR] [--hotsync PATH] [--app-id ID] CHANGED...
#
#   --server ROOT    the server root to publish to
#   --key PEM        the content-signing private key
#   --keep N         version folders kept on the server, the newest ones (default 3)
#   --content DIR    the content set the build assembles (default artifacts/content/game)
#   --hotsync PATH   the hotsync tool (default: the Release build in tools/hotsync in HotSync's
#                    repository, "dotnet tool run hotsync" in a game made from the template)
#   --app-id ID      the application identifier the versions are published for (default: the tool's)
#   --cache DIR      where the modules' compiler command lines are kept (default: each module's obj folder)
#   CHANGED          the saved files; a path outside a module's folder rebuilds every module
#
# A saved source file of a module built before is compiled with that module's last command line
# alone, through the compiler server (about a second instead of several); see compile_alone.
#
# Exit codes: 0 published, 1 the build failed (nothing published), 2 unusable options.
set -euo pipefail
cd "$(dirname "$0")/.."

server=""
key=""
keep=3
content=artifacts/content/game
hotsync=()
app_id=()
cache=""
changed=()
while [ $# -gt 0 ]; do
    case "$1" in
        --server | --key | --keep | --content | --hotsync | --app-id | --cache)
            [ $# -ge 2 ] || { echo "dev-step.sh: $1 needs a value" >&2; exit 2; }
            case "$1" in
                --server) server=$2 ;;
                --key) key=$2 ;;
                --keep) keep=$2 ;;
                --content) content=$2 ;;
                --hotsync) hotsync=("$2") ;;
                --app-id) app_id=(--app-id "$2") ;;
                --cache) cache=$2 ;;
            esac
            shift
            ;;
        *) changed+=("$1") ;;
    esac
    shift
done
[ -n "$server" ] && [ -n "$key" ] || { echo "dev-step.sh: --server and --key are needed" >&2; exit 2; }
[[ "$keep" =~ ^[1-9][0-9]*$ ]] || { echo "dev-step.sh: --keep needs a whole number from 1 up, not '$keep'" >&2; exit 2; }

# The modules' folder: samples/game in HotSync's repository, Modules in a game made from the template.
game=""
for candidate in samples/game Modules; do
    if [ -f "$candidate/Assembly-CSharp/Assembly-CSharp.csproj" ]; then
        game=$candidate
        break
    fi
done
[ -n "$game" ] || { echo "dev-step.sh: no game modules (samples/game/Assembly-CSharp or Modules/Assembly-CSharp)" >&2; exit 2; }
if [ ${#hotsync[@]} -eq 0 ]; then
    if [ -f tools/hotsync/HotSync.Tool.csproj ]; then
        hotsync=(tools/hotsync/bin/Release/net10.0/hotsync)
    else
        hotsync=(dotnet tool run hotsync)
    fi
fi
# The modules in load order, which is also their build order: each references only modules before it.
modules=(CommonCore MonoCore Model Common Mono Assembly-CSharp)

declare -A rebuild=()
# Per module, the saved files below its folder ("Sky.cs"), and whether one was not a source file.
declare -A saved_sources=()
declare -A saved_other=()
restore=0
for path in ${changed[@]+"${changed[@]}"}; do
    relative=${path#"$PWD/"}
    relative=${relative#"$game/"}
    module=${relative%%/*}
    case "$relative" in
        *.csproj | *.props | *.targets) restore=1 ;;
    esac
    if [ "$module" = "$relative" ] || [ ! -f "$game/$module/$module.csproj" ]; then
        # Shared build files (or a path not inside a module): every module may be affected.
        for m in "${modules[@]}"; do rebuild[$m]=1; done
        restore=1
    else
        rebuild[$module]=1
        file=${relative#"$module/"}
        if [[ "$file" == *.cs ]] && [ -f "$game/$module/$file" ]; then
            saved_sources[$module]+="$file"$'\n'
        else
            saved_other[$module]=1
        fi
    fi
done
if [ ${#changed[@]} -eq 0 ]; then
    for m in "${modules[@]}"; do rebuild[$m]=1; done
fi

# The compiler's command line from a module's last full build, kept beside its outputs. A save of
# source files it lists is compiled with it alone, through the compiler server, as the build would
# compile it (the same bytes), without the build's evaluation of every project, which takes seconds;
# anything else (a new file, a project file, a module rebuilt for another's sake) takes the full build.
obj_of() { echo "$game/$1/obj/Release/net10.0"; }
compile_args() { if [ -n "$cache" ]; then echo "$cache/$1.rsp"; else echo "$(obj_of "$1")/dev-step.rsp"; fi; }

capture_args() {
    local json roslyn
    # As an editor's design-time build asks for it: the compile step runs (even when up to date) without compiling.
    json=$(dotnet msbuild "$game/$1/$1.csproj" -nologo -t:Compile -p:Configuration=Release -p:ProvideCommandLineArgs=true \
        -p:SkipCompilerExecution=true -p:NonExistentFile=__dev_step__/__forces_the_compile_step__ -p:BuildProjectReferences=false \
        -getItem:CscCommandLineArgs 2>/dev/null) || return 0
    roslyn=$(sed -n 's/^ *"DefiningProjectDirectory": "\(.*\/Roslyn\/\)",$/\1/p;T;q' <<<"$json")
    [ -n "$roslyn" ] || return 0
    mkdir -p "$(dirname "$(compile_args "$1")")"
    # The items name a quote within a quoted path as MSBuild keeps it on this system, with its escaping
    # backslash turned into a slash; the compiler reads it back as a quote only with the backslash.
    local mangled=${PWD//\"/\/\"} escaped=${PWD//\"/\\\"} line
    {
        echo "# roslyn $roslyn"
        sed -n 's/^ *"Identity": "\(.*\)",$/\1/p' <<<"$json" |
            sed 's/\\u002B/+/g; s/\\u0022/"/g; s/\\u0027/'"'"'/g; s/\\u0026/\&/g; s/\\u003C/</g; s/\\u003E/>/g; s/\\\\/\\/g' |
            grep -vx '/noconfig' | while IFS= read -r line; do printf '%s\n' "${line//"$mangled"/"$escaped"}"; done
    } >"$(compile_args "$1")"
}

can_compile_alone() {
    local args file
    args=$(compile_args "$1")
    [ "$restore" -eq 0 ] && [ -z "${saved_other[$1]:-}" ] && [ -n "${saved_sources[$1]:-}" ] && [ -f "$args" ] &&
        [ "$args" -nt "$game/$1/$1.csproj" ] || return 1
    while IFS= read -r file; do
        [ -z "$file" ] || grep -Fxq "$file" "$args" || return 1
    done <<<"${saved_sources[$1]}"
}

# Compiles module $1 alone and puts its output where its build would: bin/, and its reference assembly
# in ref/ only when the interface changed (which makes the modules that use it build again).
compile_alone() {
    local args roslyn obj output
    args=$(compile_args "$1")
    obj=$(obj_of "$1")
    roslyn=$(sed -n '1s/^# roslyn //p' "$args")
    # The compiler runs in the module's folder. Its own lines beside the outputs are named from there:
    # the compiler reads a quote in "@file" as quoting, and a game's path may hold one.
    if [ -z "$cache" ]; then
        args=${args#"$game/$1/"}
    elif [[ "$args" != /* ]]; then
        args=$PWD/$args
    fi
    if ! output=$(cd "$game/$1" && dotnet exec "$roslyn/bincore/csc.dll" -shared -nologo "@$args" 2>&1); then
        report_build_errors "$output"
        return 1
    fi
    if ! cmp -s "$obj/refint/$1.dll" "$obj/ref/$1.dll"; then
        cp "$obj/refint/$1.dll" "$obj/ref/$1.dll"
    fi
    cp "$obj/$1.dll" "$game/$1/bin/Release/net10.0/$1.dll"
}

# The compiler's error lines, paths from the game's folder, on the console and in the server root's
# build-errors.txt, which a launcher following this server (--follow-dev-server) draws over the game
# until the next build that succeeds removes it.
errors_file=$server/build-errors.txt
report_build_errors() {
    local errors
    errors=$(grep -E ': error ' <<<"$1" | sed 's/ \[[^]]*\]$//' | sort -u) || errors=$1
    errors=${errors//"$PWD/"/}
    printf '%s\n' "$errors" >&2
    if [ -d "$server" ]; then
        printf '%s\n' "$errors" >"$errors_file.partial" && mv -f -- "$errors_file.partial" "$errors_file"
    fi
}

# In build order. A module whose interface (its reference assembly, which the build rewrites only when
# it changes) stays the same leaves the modules that use it as they are: they are rebuilt only when it
# changes. The entry module's build assembles the content set; when it is not rebuilt, the modules that
# were are copied into the content set as that build would.
ref_stamp() { stat -c %Y.%y "$(obj_of "$1")/ref/$1.dll" 2>/dev/null || echo none; }
built=()
for m in "${modules[@]}"; do
    if [ -z "${rebuild[$m]:-}" ]; then
        continue
    fi
    before=$(ref_stamp "$m")
    if can_compile_alone "$m"; then
        compile_alone "$m" || {
            echo "dev: $m did not build; nothing is published and the game goes on with the version it runs" >&2
            exit 1
        }
    else
        flags=(-c Release -v quiet -nologo -clp:NoSummary -p:BuildProjectReferences=false)
        [ "$restore" -eq 1 ] || flags+=(--no-restore)
        if ! output=$(dotnet build "$game/$m/$m.csproj" "${flags[@]}" 2>&1); then
            report_build_errors "$output"
            echo "dev: $m did not build; nothing is published and the game goes on with the version it runs" >&2
            exit 1
        fi
        capture_args "$m"
    fi
    built+=("$m")
    if [ "$(ref_stamp "$m")" != "$before" ]; then
        for user in "${modules[@]}"; do
            if grep -q "<ProjectReference Include=\"\.\./$m/" "$game/$user/$user.csproj"; then
                rebuild[$user]=1
            fi
        done
    fi
done
if [ -z "${rebuild[Assembly-CSharp]:-}" ] || [[ " ${built[*]} " != *" Assembly-CSharp "* ]] || can_compile_alone Assembly-CSharp; then
    for m in "${built[@]}"; do
        cp "$game/$m/bin/Release/net10.0/$m.dll" "$content/$m.dll.bytes"
    done
fi
echo "Built ${built[*]}"
rm -f -- "$errors_file"

published=$("${hotsync[@]}" publish "$content" --version next --out "$server" --key "$key" ${app_id[@]+"${app_id[@]}"})
echo "Published version $(sed -n 's/^published version \([0-9.]*\) .*/\1/p' <<<"$published")"

# The newest folders stay: a launcher still fetching one of them finishes; older ones are never asked for again.
platform_root="$server/Android"
mapfile -t versions < <(find "$platform_root" -mindepth 1 -maxdepth 1 -type d -regextype posix-extended \
    -regex '.*/[0-9]+\.[0-9]+\.[0-9]+' -printf '%f\n' | sort -V)
for ((i = 0; i < ${#versions[@]} - keep; i++)); do
    rm -rf "${platform_root:?}/${versions[$i]}"
done
