# Shared by the window scripts (Loop/*.sh, Window/*.sh), which source it after setting `log` to the
# program's log file.

# wait_for PATTERN SECONDS: until the program's log has a line with PATTERN.
wait_for() {
  local tries=$(( $2 * 10 ))
  while [ "$tries" -gt 0 ]; do
    grep -qF -- "$1" "$log" 2>/dev/null && return 0
    sleep 0.1
    tries=$(( tries - 1 ))
  done
  echo "step: timed out waiting for '$1'"
  return 1
}

# start_wm: starts openbox in the background, its process id in `wm`.
start_wm() {
  openbox --sm-disable >/dev/null 2>&1 &
  wm=$!
}

# stop_wm: ends the openbox start_wm started.
stop_wm() {
  kill "$wm" 2>/dev/null
  wait "$wm" 2>/dev/null
}

# find_window: the program's window id in `win`; false, saying so, when there is none within 30 s.
find_window() {
  win=$(timeout 30 xdotool search --sync --name '^Tavimo$' | head -n 1)
  [ -n "$win" ] && return 0
  echo "step: no window named Tavimo"
  return 1
}
