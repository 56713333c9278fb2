#!/bin/sh
# Installs Pintaro for this user: the game into ~/.local/lib/pintaro, a `pintaro` command into
# ~/.local/bin, and its menu entry, icons, AppStream description and man page under ~/.local/share.
# PREFIX=/some/where installs there instead of ~/.local. Run it from the unpacked release.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-"$HOME/.local"}
app_id=@APP_ID@
lib="$prefix/lib/pintaro"
share="$prefix/share"

if [ ! -x "$here/lib/Pintaro" ]; then
  echo "install.sh: run it from the unpacked release (lib/Pintaro is missing beside it)" >&2
  exit 1
fi

# A previous version goes first, so that no file of it stays behind.
rm -rf "$lib"
mkdir -p "$lib" "$prefix/bin" "$share/applications" "$share/metainfo" "$share/man/man6"
cp -R "$here/lib/." "$lib/"
cp "$here/uninstall.sh" "$lib/uninstall.sh"
ln -sf "$lib/Pintaro" "$prefix/bin/pintaro"

# The menu entry is complete in the release; only the command becomes its full path, since
# ~/.local/bin is not on every session's PATH.
sed -e "s|^Exec=pintaro$|Exec=$lib/Pintaro|" -e "s|^TryExec=pintaro$|TryExec=$lib/Pintaro|" \
  "$here/share/applications/$app_id.desktop" > "$share/applications/$app_id.desktop"
cp "$here/share/metainfo/$app_id.metainfo.xml" "$share/metainfo/"
cp "$here/share/man/man6/pintaro.6" "$share/man/man6/"
for dir in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$dir/$app_id.png" "$share/icons/hicolor/$size/apps/"
done

# Menus and icon themes notice new files by themselves on most desktops; these make sure.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true

echo "Pintaro is installed. Start it from the menu, or with: $prefix/bin/pintaro"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "($prefix/bin is not on your PATH, so the short command 'pintaro' needs that folder added.)" ;; esac
echo "To remove it: $lib/uninstall.sh"
