#!/bin/sh
# Removes what install.sh put in place. The pictures, saves and settings stay where they are
# (~/.local/share/Pintaro and the pictures folder): they belong to the family, not to the program.
set -eu

prefix=${PREFIX:-"$HOME/.local"}
app_id=@APP_ID@
lib="$prefix/lib/pintaro"
share="$prefix/share"

# Only a link that points into the installed game is ours to remove.
if [ -L "$prefix/bin/pintaro" ] && [ "$(readlink "$prefix/bin/pintaro")" = "$lib/Pintaro" ]; then
  rm -f "$prefix/bin/pintaro"
fi
rm -f "$share/applications/$app_id.desktop" "$share/metainfo/$app_id.metainfo.xml"
for f in "$share"/icons/hicolor/*/apps/"$app_id.png"; do
  [ -e "$f" ] && rm -f "$f"
done
rm -rf "$lib"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true

echo "Pintaro is removed. Pictures, saves and settings were kept."
