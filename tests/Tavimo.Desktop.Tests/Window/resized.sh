#!/usr/bin/env bash
# Resizes the desktop program's window at rest (xdotool, no window manager) and grabs what the
# window itself shows half a second later (ImageMagick's import reads the X server's picture, not
# the program's back buffer). Meant to run inside an X display of its own:
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash resized.sh PROGRAM.dll DATA_DIR WIDTH HEIGHT GRAB.png [ARGS...]
# The program's play script writes DATA_DIR/before.png when it is at rest; the resize follows a
# second later. Prints "step: ..." lines and "exit N" with the program's exit code at the end.
set -u
program=$1 data=$2 width=$3 height=$4 grab=$5
shift 5
log=$data/tavimo.log

. "$(dirname "${BASH_SOURCE[0]}")/../session.sh"

dotnet exec "$program" --data-dir "$data" "$@" >"$data/console.txt" 2>&1 &
app=$!
wait_for "before.png" 120 || { kill "$app"; wait "$app"; echo "exit $?"; exit 0; }
find_window || { kill "$app"; wait "$app"; echo "exit $?"; exit 0; }
sleep 1
xdotool windowsize "$win" "$width" "$height"
echo "step: resized to ${width}x${height}"
sleep 0.6
import -window "$win" "$grab"
echo "step: grabbed the window"
wait "$app"
echo "exit $?"
