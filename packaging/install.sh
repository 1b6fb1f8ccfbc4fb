#!/usr/bin/env bash
# Installs this build for the current user (or under PREFIX): the program in PREFIX/lib/tavimo,
# the command PREFIX/bin/tavimo, and the desktop entry, icon and metainfo where the desktop finds
# them. Run again (also the installed copy's own install.sh) to repair or update an install;
# PREFIX/lib/tavimo/uninstall.sh removes it.
#
#   ./install.sh              installs into ~/.local
#   PREFIX=/usr/local ./install.sh
set -euo pipefail
here="$(cd -- "$(dirname -- "${BASH_SOURCE[0]}")" && pwd)"
id=app.tavimo.Tavimo

# The installed copy installs into its own prefix unless told otherwise.
default_prefix="$HOME/.local"
[[ "$here" == */lib/tavimo ]] && default_prefix="${here%/lib/tavimo}"
prefix="${PREFIX:-$default_prefix}"
if [[ "$prefix" == *[[:cntrl:]]* ]]; then
  echo "install.sh: PREFIX holds a control character (a line break?); choose another folder" >&2
  exit 2
fi
# Made absolute, so the command and the desktop entry name the program wherever they are started from.
mkdir -p -- "$prefix"
prefix="$(CDPATH='' cd -- "$prefix" && pwd)"

lib="$prefix/lib/tavimo"
apps="$prefix/share/applications"
icons="$prefix/share/icons/hicolor/256x256/apps"
metainfo="$prefix/share/metainfo"
mkdir -p -- "$prefix/lib" "$prefix/bin" "$apps" "$icons" "$metainfo"

staged=""
entry_tmp=""
cleanup() { [ -n "$staged" ] && rm -rf -- "$staged"; [ -n "$entry_tmp" ] && rm -f -- "$entry_tmp"; return 0; }
trap cleanup EXIT

# The program: copied beside the old one, then put in its place, so a failed copy leaves the old
# install working. The installed copy run again has nothing to copy.
if ! [ "$here" -ef "$lib" ]; then
  staged="$(mktemp -d "$prefix/lib/.tavimo.new.XXXXXX")"
  cp -R -- "$here/." "$staged/"
  if [ -e "$lib" ]; then
    old="$(mktemp -d "$prefix/lib/.tavimo.old.XXXXXX")"
    mv -- "$lib" "$old/"
    mv -- "$staged" "$lib"
    rm -rf -- "$old"
  else
    mv -- "$staged" "$lib"
  fi
  staged=""
fi
ln -sfn -- "$lib/Tavimo" "$prefix/bin/tavimo"

# One argument of an Exec line, as the Desktop Entry rules quote it: in double quotes when it holds
# a reserved character, with ", `, $ and \ escaped inside them; then every backslash doubled (the
# value is a string) and every % doubled (a single one starts a field code).
exec_argument() {
  local s="$1"
  if [[ "$s" == *[[:space:]\"\'\\\>\<~\|\&\;\$\*\?\#\(\)\`]* ]]; then
    s="${s//\\/\\\\}"
    s="${s//\"/\\\"}"
    s="${s//\`/\\\`}"
    s="${s//\$/\\\$}"
    s="\"$s\""
  fi
  s="${s//\\/\\\\}"
  s="${s//%/%%}"
  printf '%s' "$s"
}

# The entry names the installed program by its full path, so it starts without PATH set up. It is
# written beside its place and renamed into it: the desktop sees the old entry or the new, whole.
entry_tmp="$(mktemp "$apps/.$id.desktop.XXXXXX")"
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'Exec=%s\n' "$(exec_argument "$lib/Tavimo")" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/$id.desktop" > "$entry_tmp"
chmod 644 -- "$entry_tmp"
mv -f -- "$entry_tmp" "$apps/$id.desktop"
entry_tmp=""

cp -- "$lib/$id.png" "$icons/$id.png"
cp -- "$lib/$id.metainfo.xml" "$metainfo/$id.metainfo.xml"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" || true; fi
echo "installed: $prefix/bin/tavimo (remove with $lib/uninstall.sh)"
