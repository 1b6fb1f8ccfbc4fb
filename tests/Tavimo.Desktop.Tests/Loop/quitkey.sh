#!/usr/bin/env bash
# Presses Ctrl+Q in the desktop program's window with xdotool and waits for the program to end
# by itself. Meant to run inside an X display of its own:
#   xvfb-run -a -s "-screen 0 1024x768x24" bash quitkey.sh PROGRAM.dll DATA_DIR
# Prints "step: ..." lines and "exit N" with the program's exit code at the end.
set -u
program=$1
data=$2
log=$data/tavimo.log

. "$(dirname "${BASH_SOURCE[0]}")/../session.sh"

# Far more frames than the test waits: only the key can end it in time.
dotnet exec "$program" --data-dir "$data" --window 450x800 --set ads.fill_rate=0 --frames 360000 >/dev/null 2>&1 &
pid=$!
wait_for "play scene: board built" 90 || { kill "$pid"; wait "$pid"; echo "exit $?"; exit 0; }
win=$(xdotool search --sync --name '^Tavimo$' | head -1)
sleep 1
xdotool windowactivate --sync "$win" 2>/dev/null || xdotool windowfocus "$win"
# On a loaded machine a key can come before the window takes keys: it is pressed again until
# the program has ended (an ended program takes no second press).
for try in 1 2 3 4 5; do
  xdotool key --window "$win" ctrl+q 2>/dev/null
  echo "step: pressed ctrl+q"
  for i in $(seq 1 30); do
    kill -0 "$pid" 2>/dev/null || break 2
    sleep 0.1
  done
done
if kill -0 "$pid" 2>/dev/null; then
  echo "step: still running"
  kill -TERM "$pid"
fi
wait "$pid"
echo "exit $?"
