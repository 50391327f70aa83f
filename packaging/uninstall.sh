#!/usr/bin/env bash
# Takes away what packaging/install.sh put under the prefix (~/.local unless given). The player's
# data and settings (~/.local/share/solitaire, ~/.config/solitaire) stay.
#
#   packaging/uninstall.sh [--prefix DIR]
set -euo pipefail

prefix="$HOME/.local"
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) prefix=$2; shift 2 ;;
        *) echo "usage: $0 [--prefix DIR]" >&2; exit 2 ;;
    esac
done

rm -rf "$prefix/lib/solitaire"
rm -f "$prefix/bin/solitaire" "$prefix/share/applications/solitaire.desktop"
for size in 48 128 256; do rm -f "$prefix/share/icons/hicolor/${size}x$size/apps/solitaire.png"; done
rm -f "$prefix/share/icons/hicolor/scalable/apps/solitaire.svg"
if command -v update-desktop-database >/dev/null && [ -d "$prefix/share/applications" ]; then update-desktop-database "$prefix/share/applications" 2>/dev/null || true; fi
if command -v gtk-update-icon-cache >/dev/null && [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ]; then gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true; fi
echo "Uninstalled from $prefix (your games and settings are kept)"
