#!/usr/bin/env bash
# Launch check: starts the window N times per scene, 8 at a time, each on a virtual display of its
# own (Xvfb with software OpenGL), and counts launches that do not exit 0. With --old, an older
# build is launched in the same pass, interleaved with this one, so both see the same load.
#
#   bench/launch/launch-check.sh [-n 200] [-j 8] [--frames 5] [--scene C1_Forest --scene level0]
#                                [--old DIR] [--new DIR] [--logs DIR] [--cores]
#
# DIR is a checkout of the game (built here with `dotnet build -c Release` unless --no-build).
# An older build for comparison:
#   git worktree add /tmp/gloam-old <commit> && bench/launch/launch-check.sh --old /tmp/gloam-old
set -uo pipefail

here="$(cd "$(dirname "$0")/../.." && pwd)"
count=200
jobs=8
frames=5
scenes=()
new_dir="$here"
old_dir=""
logs=""
build=1
timeout_s=120
cores=0

while [ $# -gt 0 ]; do
    case "$1" in
        -n) count="$2"; shift 2 ;;
        -j) jobs="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        --scene) scenes+=("$2"); shift 2 ;;
        --old) old_dir="$(cd "$2" && pwd)"; shift 2 ;;
        --new) new_dir="$(cd "$2" && pwd)"; shift 2 ;;
        --logs) logs="$2"; shift 2 ;;
        --timeout) timeout_s="$2"; shift 2 ;;
        --no-build) build=0; shift ;;
        --cores) cores=1; shift ;;
        -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "launch-check: unknown option '$1' (try --help)" >&2; exit 2 ;;
    esac
done
[ ${#scenes[@]} -gt 0 ] || scenes=(C1_Forest level0)
for tool in Xvfb dotnet timeout; do
    command -v "$tool" >/dev/null || { echo "launch-check: $tool is not installed (apt-get install xvfb)" >&2; exit 2; }
done

builds=(new)
declare -A dir_of=([new]="$new_dir")
if [ -n "$old_dir" ]; then builds+=(old); dir_of[old]="$old_dir"; fi

for b in "${builds[@]}"; do
    d="${dir_of[$b]}"
    if [ "$build" = 1 ]; then
        echo "launch-check: building $b ($d)"
        dotnet build -c Release "$d/src/Gloam.Desktop" >"/tmp/launch-check-build-$b.log" 2>&1 \
            || { echo "launch-check: the $b build failed; see /tmp/launch-check-build-$b.log" >&2; exit 2; }
    fi
    [ -f "$d/src/Gloam.Desktop/bin/Release/net10.0/gloam.dll" ] || { echo "launch-check: no Release build in $d" >&2; exit 2; }
done

work="$(mktemp -d "${TMPDIR:-/tmp}/launch-check.XXXXXX")"
[ -n "$logs" ] || logs="$work/logs"
mkdir -p "$logs"

# One launch: a fresh Xvfb picks its own free display number (-displayfd, so parallel launches never
# race for one), the game runs a few frames and writes a screenshot, then the server goes.
one_launch() {
    local b="$1" dll="$2" scene="$3" i="$4"
    local tag="$b-$scene-$i" dir="$work/$b-$scene-$i"
    mkdir -p "$dir"
    exec 9>"$dir/display"
    Xvfb -displayfd 9 -screen 0 1280x720x24 -nolisten tcp >"$dir/xvfb.log" 2>&1 &
    local xpid=$! n="" t=0
    while [ -z "$n" ] && [ $t -lt 100 ]; do sleep 0.1; n="$(head -n1 "$dir/display" 2>/dev/null)"; t=$((t + 1)); done
    exec 9>&-
    if [ -z "$n" ]; then
        kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null
        echo "$b $scene $i noserver"; return
    fi
    # With --cores a crashed launch leaves its core dump (written to the working folder) in the logs.
    # The outer braces keep bash's own "Segmentation fault" notice out of the summary.
    { (
        cd "$dir" || exit 1
        if [ "$cores" = 1 ]; then ulimit -c unlimited; fi
        DISPLAY=":$n" LIBGL_ALWAYS_SOFTWARE=1 exec timeout -k 5 "$timeout_s" \
            dotnet "$dll" --scene "$scene" --frames "$frames" --screenshot "$dir/shot.png" --prefs "$dir/prefs"
    ) >"$dir/out.log" 2>&1; } 2>/dev/null
    local rc=$?
    kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null
    if [ $rc -ne 0 ]; then
        cp "$dir/out.log" "$logs/$tag.exit$rc.log"
        for c in "$dir"/core*; do [ -f "$c" ] && mv "$c" "$logs/$tag.core"; done
    fi
    rm -rf "$dir"
    echo "$b $scene $i $rc"
}
export -f one_launch
export work logs frames timeout_s cores

# Interleave builds and scenes so every kind of launch meets the same load over the whole run.
plan="$work/plan"
for i in $(seq 1 "$count"); do
    for scene in "${scenes[@]}"; do
        for b in "${builds[@]}"; do
            echo "$b ${dir_of[$b]}/src/Gloam.Desktop/bin/Release/net10.0/gloam.dll $scene $i"
        done
    done
done >"$plan"

echo "launch-check: $(wc -l <"$plan") launches, $jobs at a time, $frames frames each; scenes: ${scenes[*]}; builds: ${builds[*]}"
start=$(date +%s)
xargs -P "$jobs" -L 1 bash -c 'one_launch "$@"' _ <"$plan" >"$work/results"
echo "launch-check: done in $(( $(date +%s) - start )) s; logs of failed launches in $logs"

printf '%-6s %-14s %9s %9s  %s\n' build scene launches failed "exit codes of the failures"
for scene in "${scenes[@]}"; do
    for b in "${builds[@]}"; do
        awk -v b="$b" -v s="$scene" '
            $1 == b && $2 == s { n++; if ($4 != "0") { f++; codes[$4]++ } }
            END {
                list = ""; for (c in codes) list = list sprintf("%s x%d ", c, codes[c])
                printf "%-6s %-14s %9d %9d  %s\n", b, s, n, f, list
            }' "$work/results"
    done
done
failed=$(awk '$1 == "new" && $4 != "0"' "$work/results" | wc -l)
rm -rf "$work"/*-*-* "$work/plan"
[ "$failed" -eq 0 ]
