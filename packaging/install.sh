#!/usr/bin/env bash
# Installs the game for the current user, like a desktop program:
#   <prefix>/lib/solitaire/                      the published game
#   <prefix>/bin/solitaire                       a link to its executable
#   <prefix>/share/applications/solitaire.desktop
#   <prefix>/share/icons/hicolor/*/apps/solitaire.{png,svg}
#
#   packaging/install.sh [--from DIR] [--prefix DIR]
#
# --from names a published (or built) game folder; without it the game is published first, as a
# native build. The prefix is ~/.local unless given. packaging/uninstall.sh takes it all away again.
set -euo pipefail
cd "$(dirname "$0")/.."

from=""
prefix="$HOME/.local"
while [ $# -gt 0 ]; do
    case "$1" in
        --from) from=$2; shift 2 ;;
        --prefix) prefix=$2; shift 2 ;;
        *) echo "usage: $0 [--from DIR] [--prefix DIR]" >&2; exit 2 ;;
    esac
done

if [ -z "$from" ]; then
    from=$(mktemp -d)
    trap 'rm -rf "$from"' EXIT
    echo "Publishing the game into $from"
    dotnet publish src/Solitaire.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$from" -v quiet -nologo
fi
[ -x "$from/Solitaire.Desktop" ] || { echo "no game in $from (Solitaire.Desktop is missing)" >&2; exit 1; }
[ -f "$from/desktop/solitaire.desktop" ] || { echo "no desktop entry in $from/desktop" >&2; exit 1; }

game="$prefix/lib/solitaire"
rm -rf "$game"
mkdir -p "$game" "$prefix/bin" "$prefix/share/applications"
cp -R "$from/." "$game/"
ln -sfn "$game/Solitaire.Desktop" "$prefix/bin/solitaire"

# the entry starts the installed game by its full path: a desktop session's PATH may lack ~/.local/bin
sed "s|^Exec=.*|Exec=\"$prefix/bin/solitaire\"|" "$from/desktop/solitaire.desktop" >"$prefix/share/applications/solitaire.desktop"
for size in 48 128 256; do
    install -D -m 644 "$from/desktop/icons/solitaire-$size.png" "$prefix/share/icons/hicolor/${size}x$size/apps/solitaire.png"
done
install -D -m 644 "$from/desktop/icons/solitaire.svg" "$prefix/share/icons/hicolor/scalable/apps/solitaire.svg"

# let a running desktop see the new entry and icons at once, where it has the tools for it
if command -v update-desktop-database >/dev/null; then update-desktop-database "$prefix/share/applications" || true; fi
if command -v gtk-update-icon-cache >/dev/null; then gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true; fi
echo "Installed: $prefix/bin/solitaire (and Solitaire in the desktop's games)"
