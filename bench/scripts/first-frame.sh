#!/usr/bin/env bash
# The time from process start to the first frame on screen ("First frame presented after N ms", the
# game's own line), over several launches under one Xvfb, each on a fresh data folder. Given two or
# more builds, the launches alternate between them, so a machine that grows busier hurts both alike.
#
#   bench/scripts/first-frame.sh [--kernel-clock] RUNS DIR [DIR...]
#
# Each DIR holds a built or published Solitaire.Desktop. Prints every build's times, sorted, and
# their median. The start is this script's clock reading just before it starts the game, handed over
# in SOLITAIRE_LAUNCHED_AT_NS; with --kernel-clock the game takes the system's record of its start
# instead (kept in 10 ms ticks, it reads 7-15 ms late). Needs Xvfb.
set -euo pipefail
launch_clock=1
if [ "${1:-}" = "--kernel-clock" ]; then
    launch_clock=0
    shift
fi
[ $# -ge 2 ] || { echo "usage: $0 [--kernel-clock] RUNS DIR [DIR...]" >&2; exit 2; }
runs=$1
shift

# shellcheck source=own-display.sh
. "$(dirname "$0")/own-display.sh"

declare -A times
for _ in $(seq "$runs"); do
    for build in "$@"; do
        data=$(mktemp -d)
        stamp=""
        [ "$launch_clock" = 1 ] && stamp=$(date +%s%N)
        SOLITAIRE_LAUNCHED_AT_NS=$stamp DISPLAY=$display SOLITAIRE__Mobile__EnableNotification=false "$build/Solitaire.Desktop" --data-dir "$data" \
            --Window:Width=540 --Window:Height=960 >"$data/out.txt" 2>&1 &
        game=$!
        for _ in $(seq 50); do grep -q 'First frame' "$data/out.txt" && break; sleep 0.1; done
        kill "$game" 2>/dev/null || true
        wait "$game" 2>/dev/null || true
        ms=$(grep -o 'First frame presented after [0-9]*' "$data/out.txt" | grep -o '[0-9]*$' || echo "none")
        times[$build]="${times[$build]:-} $ms"
        rm -rf "$data"
    done
done

for build in "$@"; do
    sorted=$(echo "${times[$build]}" | tr ' ' '\n' | grep -E '^[0-9]+$' | sort -n | tr '\n' ' ')
    count=$(echo "$sorted" | wc -w)
    median=$(echo "$sorted" | tr ' ' '\n' | grep -E '^[0-9]+$' | sed -n "$(((count + 1) / 2))p")
    echo "$build: median ${median:-?} ms of $count ($sorted)"
done
