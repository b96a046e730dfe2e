#!/usr/bin/env bash
# Menus at rest: the share of a core the window takes over a still screen (process user + system
# time, the renderer's threads included, over SECONDS of wall time after a settling pause), for this
# build and, with --old DIR, an older checkout measured right after it.
#
#   bench/rest/rest-cpu.sh [--seconds 30] [--scene level0] [--old DIR] [--device]
set -uo pipefail
here="$(cd "$(dirname "$0")/../.." && pwd)"
seconds=30; scene=level0; old=""; alsa=/dev/null
while [ $# -gt 0 ]; do
    case "$1" in
        --seconds) seconds="$2"; shift 2 ;;
        --scene) scene="$2"; shift 2 ;;
        --old) old="$(cd "$2" && pwd)"; shift 2 ;;
        --device) alsa="$here/bench/asound.conf"; shift ;;
        *) echo "rest-cpu: unknown option '$1'" >&2; exit 2 ;;
    esac
done
prefs="$(mktemp -d)"
echo '{ "version": 1, "values": { "policy": { "int": 1 } } }' > "$prefs/progress.json"
tick=$(getconf CLK_TCK)
measure() {
    local dir="$1"
    dotnet build -c Release -v q -nologo "$dir/src/Gloam.Desktop" >/dev/null || { echo "rest-cpu: $dir did not build" >&2; return 1; }
    xvfb-run -a -s "-screen 0 1280x720x24" env ALSA_CONFIG_PATH="$alsa" "$dir/src/Gloam.Desktop/bin/Release/net10.0/gloam" --scene "$scene" --prefs "$prefs" >/dev/null 2>&1 &
    local runner=$!
    sleep 6
    local pid; pid=$(pgrep -P "$(pgrep -P $runner | head -1)" -f gloam | head -1)
    [ -z "$pid" ] && pid=$(pgrep -n -f "$dir/src/Gloam.Desktop/bin/Release/net10.0/gloam")
    local a; a=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    sleep "$seconds"
    local b; b=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    kill "$pid"; wait $runner 2>/dev/null
    awk -v a="$a" -v b="$b" -v t="$tick" -v s="$seconds" -v d="$dir" 'BEGIN { printf "%s: %.3f of a core at rest (%.2f CPU s over %d s)\n", d, (b - a) / t / s, (b - a) / t, s }'
}
measure "$here"
[ -n "$old" ] && measure "$old"
rm -rf "$prefs"
