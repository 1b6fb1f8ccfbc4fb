#!/usr/bin/env bash
# Leaves the desktop program's window at rest, presses and releases the mouse on a point of it,
# then resizes it (xdotool, under openbox), and lets the program run to its frame limit. Meant to
# run inside an X display of its own:
#   xvfb-run -a -s "-screen 0 1024x1024x24" bash idle.sh PROGRAM.dll DATA_DIR X Y WIDTH HEIGHT [ARGS...]
# X Y is the point to press in window pixels, WIDTH HEIGHT the new size; ARGS go to the program.
# Prints "step: ..." lines as it goes and "exit N" with the program's exit code at the end; the
# program's own log is DATA_DIR/tavimo.log.
set -u
program=$1 data=$2 x=$3 y=$4 width=$5 height=$6
shift 6
log=$data/tavimo.log

. "$(dirname "${BASH_SOURCE[0]}")/../session.sh"

start_wm
dotnet exec "$program" --data-dir "$data" "$@" >"$data/console.txt" 2>&1 &
app=$!

finish() {
  wait "$app"
  echo "exit $?"
  stop_wm
  exit 0
}

wait_for "first frame shown" 120 || { kill "$app"; finish; }
find_window || { kill "$app"; finish; }
echo "step: window $win is up"
# The loading scene hands over to the board, which then stands still.
sleep 5
echo "step: log lines before the press: $(wc -l < "$log")"
xdotool mousemove --window "$win" "$x" "$y" mousedown 1
sleep 0.4
xdotool mouseup 1
sleep 1.5
echo "step: log lines before the resize: $(wc -l < "$log")"
timeout 10 xdotool windowsize --sync "$win" "$width" "$height"
finish
