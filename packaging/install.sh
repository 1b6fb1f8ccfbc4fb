#!/bin/sh
# Installs this build for the current user (or under PREFIX): the program in PREFIX/lib/tavimo,
# the command PREFIX/bin/tavimo, and the desktop entry, icon and metainfo where the desktop finds them.
#
#   ./install.sh              installs into ~/.local
#   PREFIX=/usr/local ./install.sh
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
prefix="${PREFIX:-$HOME/.local}"
id=app.tavimo.Tavimo

mkdir -p "$prefix/lib/tavimo" "$prefix/bin" "$prefix/share/applications" \
  "$prefix/share/icons/hicolor/256x256/apps" "$prefix/share/metainfo"
cp -R "$here/." "$prefix/lib/tavimo/"
ln -sf "$prefix/lib/tavimo/Tavimo" "$prefix/bin/tavimo"
# The entry names the installed program by its full path, so it starts without PATH set up.
sed "s|^Exec=tavimo|Exec=$prefix/bin/tavimo|" "$here/$id.desktop" > "$prefix/share/applications/$id.desktop"
cp "$here/$id.png" "$prefix/share/icons/hicolor/256x256/apps/$id.png"
cp "$here/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
echo "installed: $prefix/bin/tavimo"
