#!/bin/sh
# Removes what install.sh put in place, and the folders it made that are empty now. The pictures,
# saves and settings stay where they are: they belong to the family, not to the program.
set -eu

prefix=${PREFIX:-"$HOME/.local"}
app_id=@APP_ID@
lib="$prefix/lib/pintaro"
share="$prefix/share"

# Only a link that points into the installed game is ours to remove.
if [ -L "$prefix/bin/pintaro" ] && [ "$(readlink "$prefix/bin/pintaro")" = "$lib/Pintaro" ]; then
  rm -f "$prefix/bin/pintaro"
fi
rm -f "$share/applications/$app_id.desktop" "$share/metainfo/$app_id.metainfo.xml" "$share/man/man6/pintaro.6"
for f in "$share"/icons/hicolor/*/apps/"$app_id.png"; do
  [ -e "$f" ] && rm -f "$f"
done
rm -rf "$lib"

# The folders install.sh may have made, deepest first; one that holds anything else stays.
# An icon cache made for our icons alone goes with them.
for dir in "$share"/icons/hicolor/*/apps; do
  [ -d "$dir" ] && rmdir "$dir" 2>/dev/null && rmdir "$(dirname "$dir")" 2>/dev/null || true
done
if [ -d "$share/icons/hicolor" ] && [ -z "$(ls -A "$share/icons/hicolor" | grep -v '^icon-theme.cache$')" ]; then
  rm -f "$share/icons/hicolor/icon-theme.cache"
fi
if [ -d "$share/applications" ] && [ -z "$(ls -A "$share/applications" | grep -v '^mimeinfo.cache$')" ]; then
  rm -f "$share/applications/mimeinfo.cache"
fi
for dir in "$share/icons/hicolor" "$share/icons" "$share/applications" "$share/metainfo" "$share/man/man6" "$share/man" \
           "$share" "$prefix/lib" "$prefix/bin" "$prefix"; do
  [ -d "$dir" ] && rmdir "$dir" 2>/dev/null || true
done

command -v update-desktop-database >/dev/null 2>&1 && [ -d "$share/applications" ] && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -d "$share/icons/hicolor" ] && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true

echo "Pintaro is removed. The family's pictures stay in the pictures folder (~/Pictures/Pintaro), the saves and"
echo "settings in ~/.local/share/Pintaro, the downloaded pictures in ~/.cache/Pintaro (safe to delete)."
