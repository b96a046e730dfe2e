#!/usr/bin/env bash
# Memory soak: plays the window on a virtual display of its own (Xvfb, software OpenGL) under a
# random mix of input for a while (menu keys, walking, the mouse, window resizes, fullscreen
# toggles, and the levels the menus lead to), and prints the game's resident memory once a minute,
# then the growth over the last five minutes.
#
#   bench/soak/soak.sh [--minutes 20] [--seed N] [--scene MenuLevel] [--dir CHECKOUT] [--no-build]
#                      [--dll FILE] [--keep DIR]
#
# CHECKOUT is built in Release first (--no-build skips that); --dll runs a copy of a build instead,
# so the checkout can be rebuilt while a soak runs.
# Exits 1 when the line through the last five minutes grows by 2 % or more, 2 when the soak could not run.
set -uo pipefail

here="$(cd "$(dirname "$0")/../.." && pwd)"
minutes=20
seed=$$
scene=MenuLevel
dir="$here"
dll=""
build=1
keep=""

while [ $# -gt 0 ]; do
    case "$1" in
        --minutes) minutes="$2"; shift 2 ;;
        --seed) seed="$2"; shift 2 ;;
        --scene) scene="$2"; shift 2 ;;
        --dir) dir="$(cd "$2" && pwd)"; shift 2 ;;
        --no-build) build=0; shift ;;
        --dll) dll="$(cd "$(dirname "$2")" && pwd)/$(basename "$2")"; build=0; shift 2 ;;
        --keep) keep="$2"; shift 2 ;;
        -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "soak: unknown option '$1' (try --help)" >&2; exit 2 ;;
    esac
done
case "$minutes" in ''|*[!0-9]*) echo "soak: --minutes needs a whole number" >&2; exit 2 ;; esac
[ "$minutes" -ge 6 ] || { echo "soak: --minutes needs 6 or more (the figure is the last five)" >&2; exit 2; }
for tool in Xvfb xdotool dotnet; do
    command -v "$tool" >/dev/null || { echo "soak: $tool is not installed (apt-get install xvfb xdotool)" >&2; exit 2; }
done

[ -n "$dll" ] || dll="$dir/src/Gloam.Desktop/bin/Release/net10.0/gloam.dll"
if [ "$build" = 1 ]; then
    dotnet build -c Release "$dir/src/Gloam.Desktop" >/tmp/soak-build-$$.log 2>&1 \
        || { echo "soak: the build failed; see /tmp/soak-build-$$.log" >&2; exit 2; }
    rm -f /tmp/soak-build-$$.log
fi
[ -f "$dll" ] || { echo "soak: no Release build in $dir" >&2; exit 2; }

work="$(mktemp -d "${TMPDIR:-/tmp}/soak.XXXXXX")"
prefs="$work/prefs"
mkdir -p "$prefs"
# Consent given, every campaign open to its last level, the brightness screen seen: the menus lead straight into levels.
cat >"$prefs/progress.json" <<'EOF'
{ "version": 1, "values": { "policy": { "int": 1 }, "Level": { "int": 5 }, "LevelNew": { "int": 18 }, "LevelNew2": { "int": 23 } } }
EOF
echo '{ "calibrated": true }' >"$prefs/look.json"

xpid=""
gpid=""
finish() {
    [ -n "$gpid" ] && kill "$gpid" 2>/dev/null && wait "$gpid" 2>/dev/null
    [ -n "$xpid" ] && kill "$xpid" 2>/dev/null && wait "$xpid" 2>/dev/null
    if [ -n "$keep" ]; then mkdir -p "$keep" && cp -r "$work"/. "$keep"/; fi
    rm -rf "$work"
}
trap finish EXIT
trap 'exit 2' INT TERM

exec 9>"$work/display"
Xvfb -displayfd 9 -screen 0 1920x1080x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xpid=$!
n=""
for _ in $(seq 100); do n="$(head -n1 "$work/display" 2>/dev/null)"; [ -n "$n" ] && break; sleep 0.1; done
exec 9>&-
[ -n "$n" ] || { echo "soak: Xvfb did not start" >&2; exit 2; }
export DISPLAY=":$n" LIBGL_ALWAYS_SOFTWARE=1
unset XAUTHORITY

(cd "$work" && exec dotnet "$dll" --scene "$scene" --prefs "$prefs") >"$work/game.log" 2>&1 &
gpid=$!
wid=""
for _ in $(seq 300); do
    wid="$(xdotool search --name '^Gloam$' 2>/dev/null | head -n1)"
    [ -n "$wid" ] && break
    kill -0 "$gpid" 2>/dev/null || break
    sleep 0.1
done
[ -n "$wid" ] || { echo "soak: the window did not open; its log:" >&2; tail -n 20 "$work/game.log" >&2; exit 2; }
xdotool windowfocus --sync "$wid" 2>/dev/null

RANDOM=$seed
keys=(Up Up Down Down Down Left Right Return Return Return space Escape Escape Tab e)
# On the main menu nothing is chosen at random: Quit would end the soak, and the links open a browser.
menu_keys=(Up Down Left Right Escape Tab)
walk=(w a s d)
scene_now() { grep 'Scene loaded:' "$work/game.log" | tail -n1 | sed 's/.*Scene loaded: //'; }
rss_mb() { awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$gpid/status" 2>/dev/null; }
# Where it lives: the C heap (the software renderer's pictures, raylib's buffers) and anonymous
# mappings (the .NET heap, large blocks), in MB.
parts_mb() {
    awk '/^[0-9a-f]+-[0-9a-f]+ / { kind = ($6 == "[heap]") ? "heap" : ($6 == "") ? "anon" : "" }
         /^Rss:/ { if (kind != "") r[kind] += $2 }
         END { printf "%.1f %.1f", r["heap"] / 1024, r["anon"] / 1024 }' "/proc/$gpid/smaps" 2>/dev/null
}

# Back to the main menu the way a player goes: Escape (the pause menu, or back from the level
# select), down its list to "Main menu", and yes to the question that asks first (it opens on
# Cancel); tried a few times, as a pause menu may already be up.
to_main_menu() {
    local tries
    for tries in 1 2 3 4 5 6; do
        case "$(scene_now)" in
            level0) return 0 ;;
            MenuLevel) xdotool key Escape; sleep 2 ;;
            *) xdotool key Escape; sleep 0.8; xdotool key --delay 80 Down Down Down Return; sleep 0.8
               xdotool key --delay 80 Right Return; sleep 2.5 ;;
        esac
    done
    [ "$(scene_now)" = level0 ]
}

# One random thing a player (or a cat on the keyboard) does.
act() {
    local r=$((RANDOM % 100))
    if [ "$(scene_now)" = level0 ]; then
        if [ $((RANDOM % 40)) -eq 0 ]; then
            # Back to the top of the main menu, and Continue: into the next level.
            xdotool key --delay 30 Escape Up Up Up Up Up Up Up Up Return
        elif [ $r -lt 80 ]; then
            xdotool key --delay 30 "${menu_keys[RANDOM % ${#menu_keys[@]}]}"
        else
            xdotool mousemove_relative -- $((RANDOM % 200 - 100)) $((RANDOM % 80 - 40))
        fi
    elif [ $r -lt 55 ]; then
        xdotool key --delay 30 "${keys[RANDOM % ${#keys[@]}]}"
    elif [ $r -lt 75 ]; then
        local k="${walk[RANDOM % ${#walk[@]}]}"
        xdotool keydown "$k"; sleep "0.$((RANDOM % 9 + 1))"; xdotool keyup "$k"
    elif [ $r -lt 92 ]; then
        xdotool mousemove_relative -- $((RANDOM % 200 - 100)) $((RANDOM % 80 - 40))
    else
        xdotool click $((RANDOM % 2 * 2 + 1))
    fi
}

echo "soak: $minutes minutes, seed $seed, starting in $scene, display :$n, pid $gpid"
start=$(date +%s)
next_resize=$((start + 10))
next_toggle=$((start + 25))
next_sample=$start
fullscreen=0
samples="$work/samples"
points="$work/minutes"
: >"$samples"
: >"$points"
minute=0
while [ $minute -lt "$minutes" ]; do
    kill -0 "$gpid" 2>/dev/null || { echo "soak: the game ended at minute $minute; its log:" >&2; tail -n 20 "$work/game.log" >&2; exit 2; }
    now=$(date +%s)
    if [ "$now" -ge "$next_sample" ]; then
        echo "$((now - start)) $(rss_mb) $(parts_mb) $(scene_now)" >>"$samples"
        next_sample=$((now + 2))
    fi
    if [ "$now" -ge $((start + (minute + 1) * 60)) ]; then
        minute=$((minute + 1))
        # The minute's figure is taken the same way each time: on the main menu, in a 1280x720
        # window, 12 s on (time for what the last size and level held to go), the median of 20 readings over 5 s (what a level, a size or a
        # frame's passing work holds is not growth).
        if [ "$fullscreen" = 1 ]; then xdotool key F11; fullscreen=0; sleep 1; fi
        xdotool windowsize "$wid" 1280 720 2>/dev/null
        to_main_menu
        sleep 12
        least=$(for _ in $(seq 20); do rss_mb; echo; sleep 0.25; done | sort -n | awk 'NF { a[++n] = $1 } END { print a[int((n + 1) / 2)] }')
        at_parts=$(parts_mb)
        echo "$minute $least $(scene_now)" >>"$points"
        scenes=$(grep -c 'Scene loaded:' "$work/game.log")
        awk -v m="$minute" -v s="$scenes" -v at="$least" -v parts="$at_parts" '$1 >= (m - 1) * 60 && $1 < m * 60 {
                n++; sum += $2; heap += $3; anon += $4; if ($2 > peak) peak = $2 }
            END { split(parts, p, " ")
                  printf "minute %2d: %7.1f MB resident on the %s at 1280x720 (C heap %.1f, anonymous %.1f); through the minute %.1f MB on average, peak %.1f (C heap %.1f, anonymous %.1f); %4d scene loads so far\n",
                         m, at, where, p[1], p[2], sum / n, peak, heap / n, anon / n, s }' where="$(scene_now | sed 's/^level0$/main menu/')" "$samples"
        next_sample=$(date +%s)
        continue
    fi
    if [ "$now" -ge "$next_resize" ]; then
        xdotool windowsize "$wid" $((320 + RANDOM % 1600)) $((180 + RANDOM % 880)) 2>/dev/null
        next_resize=$((now + 5 + RANDOM % 20))
    elif [ "$now" -ge "$next_toggle" ]; then
        xdotool key F11
        fullscreen=$((1 - fullscreen))
        next_toggle=$((now + 20 + RANDOM % 40))
    else
        act
    fi
    xdotool windowfocus "$wid" 2>/dev/null
    sleep 0.0$((RANDOM % 9 + 1))
done

# The last five minutes' growth: the straight line through the main menu's figures of those
# minutes decides, since one minute's figure swings by a tenth with what the last level left for
# the collector; the first and last figures are printed beside it. A minute whose figure could not
# be taken on the main menu is left out of both.
awk -v m="$minutes" '
    $1 >= m - 5 && $3 == "level0" { n++; sx += $1; sy += $2; sxx += $1 * $1; sxy += $1 * $2
                                    if (first == "") { first = $2; from = $1 }; last = $2; to = $1 }
    END {
        if (n < 2 || to - from < 3) { printf "soak: too few figures on the main menu in the last five minutes (%d)\n", n; exit 2 }
        slope = (n * sxy - sx * sy) / (n * sxx - sx * sx); mean = sy / n
        growth = (last - first) / first * 100; fit = slope * 5 / mean * 100
        printf "soak: last five minutes (minute %d to %d, on the main menu): %.1f MB to %.1f MB, growth %.2f %% (the line through the %d figures: %.2f %% over five minutes)\n", from, to, first, last, growth, n, fit
        exit !(fit < 2)
    }' "$points"
