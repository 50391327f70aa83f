# Sourced by the measuring scripts: starts an Xvfb of their own (1280×1024×24) on a free display
# number, sets $display and $xvfb, and stops it when the script exits (SIGTERM, so it removes its lock
# file and socket). A script that needs more cleanup defines cleanup_more before sourcing this.
display=""
for n in $(seq 140 199); do
    if [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
done
[ -n "$display" ] || { echo "no free display number" >&2; exit 1; }
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
stop_own_display() {
    kill -TERM "$xvfb" 2>/dev/null || true
    wait "$xvfb" 2>/dev/null || true
    if declare -F cleanup_more >/dev/null; then cleanup_more; fi
}
trap stop_own_display EXIT
sleep 1
