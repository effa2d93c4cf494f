#!/bin/sh
# Installs the game for the current user: the program in ~/.local/lib/atelier, the command
# ~/.local/bin/atelier, the menu entry, the icons and the software centre's description. Run it
# from the unpacked folder; run it again to update. Nothing outside your home folder is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib="$HOME/.local/lib/atelier"
bin="$HOME/.local/bin"
id=local.atelier.escape

[ -x "$here/atelier" ] && [ -d "$here/assets" ] || { echo "install.sh: run it from the unpacked Atelier folder" >&2; exit 1; }

mkdir -p "$lib.new" "$bin" "$data/applications" "$data/metainfo" "$data/icons/hicolor/scalable/apps"
cp -R "$here/." "$lib.new/"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sf "$lib/atelier" "$bin/atelier"
for png in "$here"/icons/hicolor/*/apps/$id.png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    mkdir -p "$data/icons/hicolor/$size/apps"
    cp "$png" "$data/icons/hicolor/$size/apps/$id.png"
done
cp "$here/icons/hicolor/scalable/apps/$id.svg" "$data/icons/hicolor/scalable/apps/$id.svg"
cp "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
# The menu starts the program by its full path: ~/.local/bin is not on every desktop's PATH.
sed "s|^Exec=.*|Exec=\"$lib/atelier\"|" "$here/$id.desktop" > "$data/applications/$id.desktop"
# Earlier versions named the entry and the icon atelier.
rm -f "$data/applications/atelier.desktop" "$data/icons/hicolor/256x256/apps/atelier.png" "$data/icons/hicolor/scalable/apps/atelier.svg"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true

echo "Atelier is installed: find it among your applications, or run $bin/atelier"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works without it)" ;; esac
echo "To remove it: $lib/uninstall.sh"
