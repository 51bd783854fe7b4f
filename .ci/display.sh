# Sourced: start_display starts Xvfb on a display number nobody uses (or on the numbers given)
# (or in $CI_DISPLAYS) and exports DISPLAY; stop_display ends it. No fixed number: parallel runs
# on one machine must not collide.
XVFB_PID=""
start_display() {
  local n
  for n in ${@:-${CI_DISPLAYS:-$(seq 140 299)}}; do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 50); do
      [ -e "/tmp/.X11-unix/X$n" ] && { export DISPLAY=":$n"; return 0; }
      kill -0 "$XVFB_PID" 2>/dev/null || break
      sleep 0.1
    done
    # Another server took the number first: try the next one.
    kill "$XVFB_PID" 2>/dev/null || true
    wait "$XVFB_PID" 2>/dev/null || true
    XVFB_PID=""
  done
  echo "no free X display number" >&2
  return 1
}
stop_display() {
  [ -n "$XVFB_PID" ] && { kill "$XVFB_PID" 2>/dev/null || true; wait "$XVFB_PID" 2>/dev/null || true; }
  XVFB_PID=""
  return 0
}
