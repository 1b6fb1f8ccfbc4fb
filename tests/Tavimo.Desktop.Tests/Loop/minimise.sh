#!/usr/bin/env bash
# Minimises and restores the desktop program's window through a real window manager (openbox,
# driven by xdotool), toggles full screen with F11 and Alt+Enter, presses Escape, then ends the
# program with Ctrl+C (SIGINT). Meant to run inside an X
# display of its own:
#   xvfb-run -a -s "-screen 0 1024x768x24" bash minimise.sh PROGRAM.dll DATA_DIR
# Prints "step: ..." lines as it goes and "exit N" with the program's exit code at the end; the
# program's own log is DATA_DIR/tavimo.log.
set -u
# Job control: without it the programs started in the background would ignore SIGINT.
set -m
program=$1
data=$2
log=$data/tavimo.log

. "$(dirname "${BASH_SOURCE[0]}")/../session.sh"

# The window's size as WIDTHxHEIGHT.
size() { eval "$(xdotool getwindowgeometry --shell "$win")"; echo "${WIDTH}x${HEIGHT}"; }

# press KEYS LABEL: presses the keys and reports the window's size once it changed (or after 5 s).
press() {
  local old tries=50
  old=$(size)
  xdotool key "$1"
  while [ "$tries" -gt 0 ] && [ "$(size)" = "$old" ]; do sleep 0.1; tries=$(( tries - 1 )); done
  echo "step: size after $2: $(size)"
}

# utime + stime of a process, in clock ticks.
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat" 2>/dev/null || echo 0; }

start_wm
# A shell that was itself started with SIGINT ignored (a background job of a script: a test run
# started that way) cannot give it back to its children, and a program that finds SIGINT ignored
# rightly keeps ignoring it. env restores the default for the program, so the Ctrl+C reaches it.
default_int=(env --default-signal=INT)
"${default_int[@]}" true 2>/dev/null || default_int=()
"${default_int[@]}" dotnet exec "$program" --data-dir "$data" >"$data/console.txt" 2>&1 &
app=$!

finish() {
  kill -INT "$app" 2>/dev/null
  local tries=200
  while [ "$tries" -gt 0 ] && kill -0 "$app" 2>/dev/null; do sleep 0.1; tries=$(( tries - 1 )); done
  if kill -0 "$app" 2>/dev/null; then
    echo "step: still running 20 s after Ctrl+C"
    kill -KILL "$app"
  fi
  wait "$app"
  echo "exit $?"
  stop_wm
  exit 0
}

wait_for "first frame shown" 120 || finish
find_window || finish
echo "step: window $win is up"
# Let start-up settle (background compilation, first loads) before measuring anything.
sleep 3
before=$(cpu_ticks "$app")
sleep 3
after=$(cpu_ticks "$app")
echo "step: cpu while shown: $(( after - before )) ticks of $(getconf CLK_TCK) a second in 3 s"

# The window manager may still be starting: ask again until the window is iconified.
for _ in 1 2 3; do
  timeout 10 xdotool windowminimize --sync "$win" && break
done
wait_for "the app goes to the background" 20 || finish
sleep 2
before=$(cpu_ticks "$app")
sleep 3
after=$(cpu_ticks "$app")
echo "step: cpu while minimised: $(( after - before )) ticks of $(getconf CLK_TCK) a second in 3 s"

timeout 20 xdotool windowactivate --sync "$win" || timeout 10 xdotool windowmap --sync "$win"
wait_for "the app comes back" 20 || finish
sleep 1
echo "step: restored"

echo "step: size windowed: $(size)"
press F11 "F11"
press F11 "F11 again"
press alt+Return "Alt+Enter"
press alt+Return "Alt+Enter again"
# The back key: the game hears it, the window stays.
xdotool key Escape
sleep 1
echo "step: size after Escape: $(size)"
finish
