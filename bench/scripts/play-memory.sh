#!/usr/bin/env bash
# Resident memory over a long session of play: the game in a real window under its own Xvfb, on a
# fresh data folder, played with real pointer and key events for the given minutes (each deal: a tap
# on every column's top card, a press on the stock, then N and Enter for the next deal), its resident
# memory sampled every 30 s.
#
#   bench/scripts/play-memory.sh [--minutes N] [--build DIR]
#
# Publishes the native build unless --build names a folder holding a built Solitaire.Desktop. Prints
# each sample, then the memory 5 s after the start, the peak, the last sample and the deals played.
# The taps are placed from the window's size as a player sees the portrait table: seven columns across
# the width, the top cards a quarter to two fifths down, the stock in the top right corner. Needs Xvfb
# and xdotool.
set -euo pipefail
cd "$(dirname "$0")/../.."

minutes=10
bin=""
while [ $# -gt 0 ]; do
    case "$1" in
        --minutes) minutes=$2; shift 2 ;;
        --build) bin=$2; shift 2 ;;
        *) echo "usage: $0 [--minutes N] [--build DIR]" >&2; exit 2 ;;
    esac
done

# shellcheck source=native-game.sh
. bench/scripts/native-game.sh
rss() { awk '/^Rss:/{print int($2 / 1024)}' "/proc/$game/smaps_rollup"; }

sleep 5
at5=$(rss)
peak=$at5
echo "5 s: $at5 MB"
window=""
for _ in $(seq 50); do
    window=$(DISPLAY=$display xdotool search --pid "$game" 2>/dev/null | tail -1 || true)
    [ -n "$window" ] && break
    sleep 0.1
done
[ -n "$window" ] || { echo "the game's window did not appear" >&2; kill "$game"; exit 1; }
eval "$(DISPLAY=$display xdotool getwindowgeometry --shell "$window")"

tap() { DISPLAY=$display xdotool mousemove --window "$window" "$1" "$2" click 1; sleep 0.35; }
end=$(($(date +%s) + minutes * 60))
next_sample=$(($(date +%s) + 30))
last=$at5
while [ "$(date +%s)" -lt "$end" ]; do
    for column in 0 1 2 3 4 5 6; do
        tap $((WIDTH * (2 * column + 1) / 14)) $((HEIGHT * (25 + 2 * column) / 100))
    done
    tap $((WIDTH * 93 / 100)) $((HEIGHT * 12 / 100))
    DISPLAY=$display xdotool key --window "$window" n
    sleep 0.3
    DISPLAY=$display xdotool key --window "$window" Return
    sleep 1.5
    if [ "$(date +%s)" -ge "$next_sample" ]; then
        last=$(rss)
        [ "$last" -gt "$peak" ] && peak=$last
        echo "$(( (minutes * 60) - (end - $(date +%s)) )) s: $last MB"
        next_sample=$((next_sample + 30))
    fi
done

kill "$game"
wait "$game" 2>/dev/null || true
deals=$(grep -c 'GameStarted Seed' "$data/out.txt" || true)
echo "5 s after start: $at5 MB; peak $peak MB; last $last MB; $deals deals in $minutes minutes"
