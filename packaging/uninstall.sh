#!/bin/sh
# Removes what install.sh put in place. Saved progress is kept.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib="$HOME/.local/lib/atelier"

if [ -L "$HOME/.local/bin/atelier" ] || [ -e "$HOME/.local/bin/atelier" ]; then
    case "$(readlink "$HOME/.local/bin/atelier" 2>/dev/null || true)" in
        "$lib/atelier") rm -f "$HOME/.local/bin/atelier" ;;
        *) echo "uninstall.sh: $HOME/.local/bin/atelier is not the installed game's; left alone" >&2 ;;
    esac
fi
rm -f "$data/applications/atelier.desktop" \
      "$data/icons/hicolor/256x256/apps/atelier.png" \
      "$data/icons/hicolor/scalable/apps/atelier.svg"
rm -rf "$lib"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Atelier is removed. Your progress is still in $data/atelier/ (delete that folder to forget it)."
