#!/usr/bin/env bash
# The brightness floor of the levels, measured in the real window: each level's winning walkthrough
# is exported as an input script, played in the window (Xvfb, software OpenGL, a fresh data folder,
# the default look or the one given) with a screenshot at the start and wherever the goal line changes, and each
# picture's mean brightness and share of pixels above 48 is compared with the floor (20, 8 %).
#
#   bench/brightness.sh [--out DIR] [--level C1_Crypt ...] [--look '{"shadows": true}']
#
# Pictures and the table (brightness.md) go to DIR (default /tmp/gloam-brightness). Exit 1 if any
# picture is below the floor.
set -uo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out=/tmp/gloam-brightness
extra=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --level) extra+=(--level "$2"); shift 2 ;;
        --look) extra+=(--look "$2"); shift 2 ;;
        -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "brightness: unknown option '$1'" >&2; exit 2 ;;
    esac
done
mkdir -p "$out"
walks="$out/walks"
rm -rf "$walks"
echo "brightness: exporting the walkthroughs"
GLOAM_EXPORT_WALKTHROUGHS="$walks" dotnet test "$here/tests/Gloam.Game.Tests" --filter ExportedWalkthroughTests > "$out/export.log" 2>&1 \
    || { echo "brightness: the walkthroughs did not export; see $out/export.log" >&2; exit 2; }
dotnet build "$here/src/Gloam.Desktop" -v q -nologo > "$out/build.log" 2>&1 || { echo "brightness: the game did not build" >&2; exit 2; }
Xvfb -displayfd 1 -nolisten tcp -screen 0 1280x720x24 > "$out/display" 2>/dev/null &
xvfb=$!
trap 'kill $xvfb 2>/dev/null' EXIT
for _ in $(seq 100); do [ -s "$out/display" ] && break; sleep 0.1; done
cd "$here" && DISPLAY=":$(head -n1 "$out/display")" LP_NUM_THREADS="${LP_NUM_THREADS:-4}" \
    dotnet run --project "$here/bench/Gloam.LightBench" -- --walks "$walks" --out "$out" \
    --game "$here/src/Gloam.Desktop/bin/Debug/net10.0/gloam.dll" "${extra[@]}"
