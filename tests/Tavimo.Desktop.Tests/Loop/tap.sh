#!/usr/bin/env bash
# Clicks the pause button and then the pause menu's replay button of the desktop program's window
# with xdotool, whose press and release arrive together, within one poll of the window's events
# (as a touchpad tap does). Meant to run inside an X display of its own:
#   xvfb-run -a -s "-screen 0 1024x768x24" bash tap.sh PROGRAM.dll DATA_DIR
# The window is 450x800, so a design point (x, y) of the 720 x 1280 layout is at 0.625 (x, y).
# Prints "step: ..." lines and "exit N" with the program's exit code at the end.
set -u
program=$1
data=$2
log=$data/tavimo.log

. "$(dirname "${BASH_SOURCE[0]}")/../session.sh"

dotnet exec "$program" --data-dir "$data" --window 450x800 --set ads.fill_rate=0 --frames 3600 >/dev/null 2>&1 &
pid=$!
wait_for "play scene: board built" 90 || { kill "$pid"; wait "$pid"; echo "exit $?"; exit 0; }
win=$(xdotool search --sync --name '^Tavimo$' | head -1)
sleep 1
# The pause button sits at design (60, 64), the menu's replay button three slots below it. On a
# loaded machine the first click can come before the board takes touches: it is tried again until
# the game logs the menu's opening (a click that was seen opens the menu, so none closes it again).
for try in 1 2 3 4; do
  xdotool mousemove --window "$win" 37 40 click 1
  echo "step: clicked pause"
  wait_for "pause menu: open" 5 && break
done
sleep 1.5
xdotool mousemove --window "$win" 37 235 click 1
echo "step: clicked replay"
sleep 1.5
# A SIGTERM closes the program as its close button would: it saves and exits 0.
kill -TERM "$pid"
wait "$pid"
echo "exit $?"
