#!/usr/bin/env bash
# Removes what install.sh installed under PREFIX (default: the prefix this copy is installed in,
# else ~/.local): the program, the command, the desktop entry, the icon and the metainfo. The
# player's settings, saved game, scores and log stay where they are (see the README).
#
#   PREFIX/lib/tavimo/uninstall.sh
#   PREFIX=/usr/local ./uninstall.sh
set -euo pipefail
here="$(cd -- "$(dirname -- "${BASH_SOURCE[0]}")" && pwd)"
id=app.tavimo.Tavimo
default_prefix="$HOME/.local"
[[ "$here" == */lib/tavimo ]] && default_prefix="${here%/lib/tavimo}"
prefix="${PREFIX:-$default_prefix}"
if ! [ -d "$prefix" ]; then
  echo "uninstall.sh: nothing installed in $prefix" >&2
  exit 1
fi
prefix="$(CDPATH='' cd -- "$prefix" && pwd)"
lib="$prefix/lib/tavimo"

if ! [ -x "$lib/Tavimo" ]; then
  echo "uninstall.sh: no Tavimo installed in $prefix (no $lib/Tavimo)" >&2
  exit 1
fi
# The command only if it is the link install.sh made.
if [ -L "$prefix/bin/tavimo" ] && [ "$(readlink -- "$prefix/bin/tavimo")" = "$lib/Tavimo" ]; then
  rm -f -- "$prefix/bin/tavimo"
fi
rm -f -- "$prefix/share/applications/$id.desktop" \
  "$prefix/share/icons/hicolor/256x256/apps/$id.png" \
  "$prefix/share/metainfo/$id.metainfo.xml"
rm -rf -- "$lib"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$prefix/share/applications" || true; fi
echo "removed Tavimo from $prefix; the game's own files (settings, saves, scores, log) are kept"
