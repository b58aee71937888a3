#!/usr/bin/env bash
# One turn of the developer's loop (scripts/dev.sh runs it on each save): rebuilds the game modules
# whose sources changed, and the modules that use one of them when its interface changed, then publishes the game as the next version
# ("hotsync next-version": 1.0.1 after 1.0.0, 1.1.0 after 1.0.9), signed, and removes all but the
# last few version folders. A build error is printed and publishes nothing.
#
#   scripts/dev-step.sh --server ROOT --key PRIVATE_KEY [--keep N] [--content DIR] [--hotsync PATH] CHANGED...
#
#   --server ROOT    the server root to publish to
#   --key PEM        the content-signing private key
#   --keep N         version folders kept on the server, the newest ones (default 3)
#   --content DIR    the content set the build assembles (default artifacts/content/game)
#   --hotsync PATH   the hotsync tool (default: the Release build in tools/hotsync)
#   CHANGED          the saved files; a path outside a module's folder rebuilds every module
#
# Exit codes: 0 published, 1 the build failed (nothing published), 2 unusable options.
set -euo pipefail
cd "$(dirname "$0")/.."

server=""
key=""
keep=3
content=artifacts/content/game
hotsync=tools/hotsync/bin/Release/net10.0/hotsync
changed=()
while [ $# -gt 0 ]; do
    case "$1" in
        --server | --key | --keep | --content | --hotsync)
            [ $# -ge 2 ] || { echo "dev-step.sh: $1 needs a value" >&2; exit 2; }
            case "$1" in
                --server) server=$2 ;;
                --key) key=$2 ;;
                --keep) keep=$2 ;;
                --content) content=$2 ;;
                --hotsync) hotsync=$2 ;;
            esac
            shift
            ;;
        *) changed+=("$1") ;;
    esac
    shift
done
[ -n "$server" ] && [ -n "$key" ] || { echo "dev-step.sh: --server and --key are needed" >&2; exit 2; }
[[ "$keep" =~ ^[1-9][0-9]*$ ]] || { echo "dev-step.sh: --keep needs a whole number from 1 up, not '$keep'" >&2; exit 2; }

game=samples/game
# The modules in load order, which is also their build order: each references only modules before it.
modules=(CommonCore MonoCore Model Common Mono Assembly-CSharp)

declare -A rebuild=()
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
    fi
done
if [ ${#changed[@]} -eq 0 ]; then
    for m in "${modules[@]}"; do rebuild[$m]=1; done
fi

# In build order. A module whose interface (its reference assembly, which the build rewrites only when
# it changes) stays the same leaves the modules that use it as they are: they are rebuilt only when it
# changes. The entry module's build assembles the content set; when it is not rebuilt, the modules that
# were are copied into the content set as that build would.
ref_stamp() { stat -c %Y.%y "$game/$1/obj/Release/net10.0/ref/$1.dll" 2>/dev/null || echo none; }
built=()
for m in "${modules[@]}"; do
    if [ -z "${rebuild[$m]:-}" ]; then
        continue
    fi
    before=$(ref_stamp "$m")
    flags=(-c Release -v quiet -nologo -clp:NoSummary -p:BuildProjectReferences=false)
    [ "$restore" -eq 1 ] || flags+=(--no-restore)
    if ! output=$(dotnet build "$game/$m/$m.csproj" "${flags[@]}" 2>&1); then
        echo "$output" | grep -E ': error ' | sort -u >&2 || echo "$output" >&2
        echo "dev: $m did not build; nothing is published and the game goes on with the version it runs" >&2
        exit 1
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
if [ -z "${rebuild[Assembly-CSharp]:-}" ]; then
    for m in "${built[@]}"; do
        cp "$game/$m/bin/Release/net10.0/$m.dll" "$content/$m.dll.bytes"
    done
fi
echo "Built ${built[*]}"

version=$("$hotsync" next-version --out "$server")
"$hotsync" publish "$content" --version "$version" --out "$server" --key "$key" >/dev/null
echo "Published version $version"

# The newest folders stay: a launcher still fetching one of them finishes; older ones are never asked for again.
platform_root="$server/Android"
mapfile -t versions < <(find "$platform_root" -mindepth 1 -maxdepth 1 -type d -regextype posix-extended \
    -regex '.*/[0-9]+\.[0-9]+\.[0-9]+' -printf '%f\n' | sort -V)
for ((i = 0; i < ${#versions[@]} - keep; i++)); do
    rm -rf "${platform_root:?}/${versions[$i]}"
done
