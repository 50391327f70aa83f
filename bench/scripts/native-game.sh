# Sourced by the memory scripts once they have read their options: publishes the native build (the
# README's publish command with -p:PublishAot=true) into a temporary folder unless $bin names a folder
# holding a built Solitaire.Desktop, then starts it under an Xvfb of its own (own-display.sh) on a
# fresh data folder, $data, at 540 × 960, its output in $data/out.txt. Sets $game to its process.
if [ -z "$bin" ]; then
    bin=$(mktemp -d)
    dotnet publish src/Solitaire.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$bin" -v quiet -nologo >/dev/null
fi

data=$(mktemp -d)
cleanup_more() { rm -rf "$data"; }
# shellcheck source=own-display.sh
. bench/scripts/own-display.sh

DISPLAY=$display SOLITAIRE__Mobile__EnableNotification=false "$bin/Solitaire.Desktop" --data-dir "$data" \
    --Window:Width=540 --Window:Height=960 >"$data/out.txt" 2>&1 &
game=$!
