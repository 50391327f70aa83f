#!/usr/bin/env bash
# CPU, memory and first frame of the game at rest on the dealt table, in a real window under Xvfb.
#
#   bench/scripts/rest-cpu.sh [--seconds N] [--hidden] [--build DIR]
#
# Builds the game (Release) unless --build names a folder holding a built Solitaire.Desktop, starts
# it on a display of its own with a fresh data folder, waits 5 s (the deal, the first draw and the
# first game's hint are over), then sums the CPU time of all its threads from
# /proc/PID/task/*/schedstat over N seconds (default 20). --hidden unmaps the window first.
# Prints the share of one core, the threads that used it, the resident memory and the game's own
# first-frame and frame-count lines. Needs Xvfb and xdotool.
set -euo pipefail
cd "$(dirname "$0")/../.."

seconds=20
hidden=0
bin=""
while [ $# -gt 0 ]; do
    case "$1" in
        --seconds) seconds=$2; shift 2 ;;
        --hidden) hidden=1; shift ;;
        --build) bin=$2; shift 2 ;;
        *) echo "usage: $0 [--seconds N] [--hidden] [--build DIR]" >&2; exit 2 ;;
    esac
done

if [ -z "$bin" ]; then
    dotnet build src/Solitaire.Desktop -c Release -v quiet -nologo >/dev/null
    bin=src/Solitaire.Desktop/bin/Release/net10.0
fi

data=$(mktemp -d)
cleanup_more() { rm -rf "$data"; }
# shellcheck source=own-display.sh
. bench/scripts/own-display.sh

DISPLAY=$display "$bin/Solitaire.Desktop" --data-dir "$data" >"$data/out.txt" 2>&1 &
game=$!
sleep 5
if [ "$hidden" = 1 ]; then
    window=$(DISPLAY=$display xdotool search --pid "$game" | tail -1)
    DISPLAY=$display xdotool windowunmap --sync "$window"
    sleep 1
fi

declare -A start
for t in /proc/$game/task/*; do read -r ns _ <"$t/schedstat"; start[${t##*/}]=$ns; done
sleep "$seconds"
total=0
threads=""
for t in /proc/$game/task/*; do
    read -r ns _ <"$t/schedstat"
    ms=$(( (ns - ${start[${t##*/}]:-0}) / 1000000 ))
    total=$((total + ms))
    [ "$ms" -gt 0 ] && threads="$threads $(cat "$t/comm"):${ms}ms"
done
rss=$(awk '/VmRSS/ {print $2}' "/proc/$game/status")
kill -TERM "$game"
wait "$game" || true

awk -v ms="$total" -v s="$seconds" 'BEGIN { printf "CPU at rest: %.2f %% of a core over %d s\n", ms / 10 / s, s }'
echo "threads:$threads"
echo "resident memory: $((rss / 1024)) MB"
grep -E '^(First frame presented|Presented|Peak resident)' "$data/out.txt"
