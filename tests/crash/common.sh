# Sourced by the crash scripts, from the repo root. prepare NAME builds the game in Release
# ($dll), makes a work folder ($work, removed on exit) and starts an Xvfb of our own ($display).

prepare() {
  dotnet build -c Release src/Boxfall.Desktop -v q -nologo >/dev/null
  dll=$PWD/src/Boxfall.Desktop/bin/Release/net10.0/Boxfall.Desktop.dll
  work=$(mktemp -d "/tmp/boxfall-$1.XXXXXX")
  # No sound card under Xvfb: a null ALSA device lets the audio code run as on a desktop.
  [ -e "$HOME/.asoundrc" ] || echo 'pcm.!default { type null }' >"$HOME/.asoundrc"
  start_xvfb "$work"
  trap '[ -n "$xpid" ] && kill "$xpid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"' EXIT
}

# start_xvfb DIR: a display number that nobody holds, from BOXFALL_TEST_DISPLAY upward when set;
# sets $display and $xpid.
start_xvfb() {
  local dir=$1 n=${BOXFALL_TEST_DISPLAY:-$((500 + $$ % 300))} try i
  xpid=
  display=
  for ((try = 0; try < 40; try++, n++)); do
    [ -e "/tmp/.X$n-lock" ] && continue   # a socket without its lock is left over; Xvfb takes it
    # -displayfd 1: the server writes its number once it accepts clients.
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -displayfd 1 >"$dir/xvfb.out" 2>"$dir/xvfb.err" &
    xpid=$!
    for ((i = 0; i < 100; i++)); do
      [ -s "$dir/xvfb.out" ] && break
      kill -0 "$xpid" 2>/dev/null || break
      sleep 0.1
    done
    if [ "$(tr -d '[:space:]' <"$dir/xvfb.out")" = "$n" ]; then display=":$n"; return 0; fi
    kill "$xpid" 2>/dev/null || true; wait "$xpid" 2>/dev/null || true; xpid=
  done
  echo "no free display number for Xvfb" >&2
  return 1
}
