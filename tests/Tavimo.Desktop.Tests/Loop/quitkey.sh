#!/usr/bin/env bash
# Presses Ctrl+Q in the desktop program's window with xdotool, after a drop the game saved, and
# waits for the program to end by itself. Meant to run inside an X display of its own:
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
# The keys alone: 1 picks the first piece onto the nearest square, Enter drops it (the game saves).
xdotool key --window "$win" 1
sleep 0.5
xdotool key --window "$win" Return
sleep 1
xdotool key --window "$win" ctrl+q
echo "step: pressed ctrl+q"
for i in $(seq 1 100); do
  kill -0 "$pid" 2>/dev/null || break
  sleep 0.1
done
if kill -0 "$pid" 2>/dev/null; then
  echo "step: still running"
  kill -TERM "$pid"
fi
wait "$pid"
echo "exit $?"
