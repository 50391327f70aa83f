#!/usr/bin/env bash
# Where the running game's memory goes: resident memory after N seconds on the dealt table, split by
# mapping (/proc/PID/smaps), in a real window under its own Xvfb on a fresh data folder.
#
#   bench/scripts/memory.sh [--seconds N] [--build DIR]
#
# Publishes the native build (the README's publish command with -p:PublishAot=true) unless --build
# names a folder holding a built Solitaire.Desktop. Prints the rollup (Rss, anonymous and file-backed
# shares), the mappings above 1.5 MB, and the game's own lines about memory. Needs Xvfb and xdotool.
set -euo pipefail
cd "$(dirname "$0")/../.."

seconds=5
bin=""
while [ $# -gt 0 ]; do
    case "$1" in
        --seconds) seconds=$2; shift 2 ;;
        --build) bin=$2; shift 2 ;;
        *) echo "usage: $0 [--seconds N] [--build DIR]" >&2; exit 2 ;;
    esac
done

# shellcheck source=native-game.sh
. bench/scripts/native-game.sh
sleep "$seconds"
grep -E '^(Rss|Pss_Anon|Pss_File):' "/proc/$game/smaps_rollup"
awk '/^[0-9a-f]+-[0-9a-f]+ /{name=$6; if (name == "") name="[anonymous]"} /^Rss:/{r[name]+=$2}
     END{for (n in r) if (r[n] > 1500) printf "%7d kB  %s\n", r[n], n}' "/proc/$game/smaps" | sort -rn
kill "$game"
wait "$game" 2>/dev/null || true
grep -E 'First frame|Memory given back|Peak resident' "$data/out.txt" || true
