# Sourced by the crash scripts, from the repo root. prepare NAME builds the game in Release
# and copies it ($dll), makes a work folder ($work, removed on exit) and starts an Xvfb of our own on a free
# display number (.ci/display.sh; CI_DISPLAYS lists the numbers to try), exported as DISPLAY.

prepare() {
  dotnet build -c Release src/Boxfall.Desktop -v q -nologo >/dev/null
  work=$(mktemp -d "/tmp/boxfall-$1.XXXXXX")
  # A copy of its own: a build made while the loop runs must not change the game under it.
  cp -r src/Boxfall.Desktop/bin/Release/net10.0 "$work/game"
  dll=$work/game/Boxfall.Desktop.dll
  # No sound card under Xvfb: a null ALSA device lets the audio code run as on a desktop.
  [ -e "$HOME/.asoundrc" ] || echo 'pcm.!default { type null }' >"$HOME/.asoundrc"
  . .ci/display.sh
  start_display
  display=$DISPLAY
  trap 'stop_display; wait 2>/dev/null; rm -rf "$work"' EXIT
}
