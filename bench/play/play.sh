#!/usr/bin/env bash
# The tester's kit: the real window on a virtual display, played one step at a time from a shell.
# Every command is a shell call of its own; the game keeps running in the background between them
# and the world stands still until the next step. Each step waits until the game has played it.
#
#   bench/play/play.sh start SCENE        start the window on SCENE with a fresh data folder
#   bench/play/play.sh hold FRAMES KEY... hold keys for FRAMES frames (60 frames = 1 s): W A S D,
#                                         LeftShift (run), Space (jump), E (use), Mouse0 (fire),
#                                         Escape, Return, UpArrow, DownArrow, ...
#   bench/play/play.sh look DX [DY]       turn the view DX degrees right (negative: left), DY up
#   bench/play/play.sh wait FRAMES        let FRAMES frames pass with nothing held
#   bench/play/play.sh click X Y          click the left button at X Y (screen pixels of 1280x720)
#   bench/play/play.sh step 'JSON'        send any step of an input script (docs/scenes.md)
#   bench/play/play.sh shot FILE.png      save what the window shows to FILE.png
#   bench/play/play.sh log [N]            the game's last N log lines (default 40)
#   bench/play/play.sh status             frame, scene and game time the game holds at
#   bench/play/play.sh stop               end the game (progress flushed), keep the recording
#
# The session lives in $GLOAM_PLAY_DIR (default /tmp/gloam-play): data/ (the data folder),
# game.log, recording.json (everything played, as an input script that replays the session).
set -uo pipefail

here="$(cd "$(dirname "$0")/../.." && pwd)"
dir="${GLOAM_PLAY_DIR:-/tmp/gloam-play}"
step_timeout="${GLOAM_PLAY_TIMEOUT:-300}"
dll="$here/src/Gloam.Desktop/bin/Debug/net10.0/gloam.dll"

die() { echo "play: $*" >&2; exit 1; }
alive() { [ -f "$dir/$1.pid" ] && kill -0 "$(cat "$dir/$1.pid")" 2>/dev/null; }
holds() { grep -c "Step mode: holding still" "$dir/game.log" 2>/dev/null || true; }

# The log lines since the last call, without the sound library's complaints about a missing card.
news() {
    local seen=0
    [ -f "$dir/seen" ] && seen="$(cat "$dir/seen")"
    local total
    total="$(wc -l < "$dir/game.log")"
    tail -n "+$((seen + 1))" "$dir/game.log" | grep -v -e '^ALSA lib' -e 'Input script clicks' || true
    echo "$total" > "$dir/seen"
}

# Sends one step and waits until the game holds still again (or has ended).
send() {
    alive game || die "no game is running (play.sh start SCENE)"
    local before
    before="$(holds)"
    printf '%s\n' "$1" > "$dir/steps"
    local waited=0
    while [ "$(holds)" -le "$before" ]; do
        alive game || { news; die "the game has ended (see $dir/game.log)"; }
        sleep 0.1
        waited=$((waited + 1))
        [ "$waited" -lt $((step_timeout * 10)) ] || die "the step did not finish within $step_timeout s"
    done
    news
}

number() { [[ "$1" =~ ^-?[0-9]+([.][0-9]+)?$ ]] || die "'$1' is not a number"; }

cmd="${1:-}"
[ $# -gt 0 ] && shift
case "$cmd" in
    start)
        scene="${1:-}"
        [ -n "$scene" ] || die "start needs a scene: C1_Outskirts, C1_SupplyRun, ..., level0 (the main menu), MenuLevel (the level select)"
        if alive game; then die "a game is running already in $dir (play.sh stop first)"; fi
        for tool in Xvfb dotnet setsid; do command -v "$tool" >/dev/null || die "$tool is not installed"; done
        dotnet build "$here/src/Gloam.Desktop" -v q -nologo > "/tmp/gloam-play-build.log" 2>&1 \
            || die "the game did not build; see /tmp/gloam-play-build.log"
        rm -rf "$dir"
        mkdir -p "$dir/data"
        mkfifo "$dir/steps"
        # GLOAM_PLAY_FPS=30 steps 1/30 s a frame, as a slow machine's player sees it (such a session is not recorded).
        if [ -n "${GLOAM_PLAY_FPS:-}" ]; then pace="--fps $GLOAM_PLAY_FPS"; else pace="--record $dir/recording.json"; fi
        # A display of its own: Xvfb picks a free number and writes it.
        setsid Xvfb -displayfd 1 -nolisten tcp -screen 0 1280x720x24 > "$dir/display" 2> "$dir/xvfb.log" < /dev/null &
        echo $! > "$dir/xvfb.pid"
        for _ in $(seq 100); do [ -s "$dir/display" ] && break; sleep 0.1; done
        [ -s "$dir/display" ] || die "Xvfb did not start (see $dir/xvfb.log)"
        display=":$(head -n1 "$dir/display")"
        # Something must hold the step pipe open for writing, or the game would read its end after the first step.
        setsid sleep infinity > "$dir/steps" < /dev/null 2>/dev/null &
        echo $! > "$dir/keeper.pid"
        DISPLAY="$display" LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS="${LP_NUM_THREADS:-4}" \
            setsid bash -c 'echo $$ > "$0/game.pid"; exec dotnet "$1" --scene "$2" --prefs "$0/data" --input - $3' \
            "$dir" "$dll" "$scene" "$pace" < "$dir/steps" > "$dir/game.log" 2>&1 &
        for _ in $(seq 600); do
            [ "$(holds)" -ge 1 ] && break
            if [ -f "$dir/game.pid" ] && ! alive game; then cat "$dir/game.log" >&2; die "the game did not start"; fi
            sleep 0.1
        done
        [ "$(holds)" -ge 1 ] || die "the game did not come up within 60 s (see $dir/game.log)"
        news
        echo "play: $scene is up on display $display; session in $dir"
        ;;
    hold)
        [ $# -ge 2 ] || die "hold needs FRAMES and at least one key: play.sh hold 60 W"
        frames="$1"; shift
        [[ "$frames" =~ ^[0-9]+$ ]] || die "'$frames' is not a number of frames"
        keys="$(printf '"%s",' "$@")"
        send "{\"frames\": $frames, \"keys\": [${keys%,}]}"
        # Then one frame with the keys let go, so two holds of a key in a row are two presses, as a player's are.
        send '{"frames": 1}'
        ;;
    look)
        dx="${1:-0}"; dy="${2:-0}"
        number "$dx"; number "$dy"
        # The look turns 15 degrees per unit of its axes, and eases into a stop over 19 frames.
        ax="$(awk -v d="$dx" 'BEGIN { printf "%.6f", d / 150 }')"
        ay="$(awk -v d="$dy" 'BEGIN { printf "%.6f", d / 150 }')"
        send "[{\"frames\": 10, \"axes\": {\"Mouse X\": $ax, \"Mouse Y\": $ay}}, {\"wait\": 19}]"
        ;;
    wait)
        [[ "${1:-}" =~ ^[0-9]+$ ]] || die "wait needs a number of frames"
        send "{\"wait\": $1}"
        ;;
    click)
        [ $# -eq 2 ] || die "click needs X and Y in screen pixels"
        number "$1"; number "$2"
        send "[{\"clickAt\": [$1, $2]}, {\"wait\": 2}]"
        ;;
    step)
        [ $# -eq 1 ] || die "step needs one JSON step (quote it)"
        send "$1"
        ;;
    shot)
        [ $# -eq 1 ] || die "shot needs a file name ending in .png"
        case "$1" in *.png|*.PNG) ;; *) die "shot needs a file name ending in .png" ;; esac
        file="$(realpath -m "$1")"
        rm -f "$file"
        send "{\"screenshot\": \"$file\"}"
        [ -f "$file" ] || die "no screenshot was written to $file"
        echo "play: saved $file"
        ;;
    log)
        [ -f "$dir/game.log" ] || die "no session in $dir"
        grep -v -e '^ALSA lib' -e 'Input script clicks' "$dir/game.log" | tail -n "${1:-40}"
        ;;
    status)
        [ -f "$dir/game.log" ] || die "no session in $dir"
        grep "Step mode: holding still" "$dir/game.log" | tail -n 1
        alive game && echo "play: the game is running" || echo "play: the game has ended"
        ;;
    stop)
        [ -d "$dir" ] || die "no session in $dir"
        # The end of the step pipe ends the game as closing the window would: progress is saved.
        if alive keeper; then kill "$(cat "$dir/keeper.pid")"; fi
        for _ in $(seq 300); do alive game || break; sleep 0.1; done
        if alive game; then kill -TERM "$(cat "$dir/game.pid")"; sleep 2; fi
        if alive xvfb; then kill "$(cat "$dir/xvfb.pid")"; fi
        news
        echo "play: stopped; the session's input is in $dir/recording.json"
        ;;
    ""|-h|--help|help)
        sed -n '2,21p' "$0" | sed 's/^# \{0,1\}//'
        ;;
    *)
        die "unknown command '$cmd' (play.sh help)"
        ;;
esac
