#!/bin/sh
# Removes what install.sh put in place, and the pictures the game keeps in its cache. Saved
# progress is kept.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
cache=${XDG_CACHE_HOME:-$HOME/.cache}
case "$cache" in /*) ;; *) cache="$HOME/.cache" ;; esac
lib="$HOME/.local/lib/atelier"
id=local.atelier.escape

if [ -L "$HOME/.local/bin/atelier" ] || [ -e "$HOME/.local/bin/atelier" ]; then
    case "$(readlink "$HOME/.local/bin/atelier" 2>/dev/null || true)" in
        "$lib/atelier") rm -f "$HOME/.local/bin/atelier" ;;
        *) echo "uninstall.sh: $HOME/.local/bin/atelier is not the installed game's; left alone" >&2 ;;
    esac
fi
rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml" "$data"/icons/hicolor/*/apps/$id.png \
      "$data/icons/hicolor/scalable/apps/$id.svg" \
      "$data/applications/atelier.desktop" "$data/icons/hicolor/256x256/apps/atelier.png" "$data/icons/hicolor/scalable/apps/atelier.svg"
rm -rf "$lib" "$cache/atelier"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Atelier is removed. Your progress is still in $data/atelier/ (delete that folder to forget it)."
