#!/usr/bin/env bash
# The store and the window in a real window, on both renderers. Not part of the default test run.
#
#   tests/crash/window-checks.sh [TRIES]      (default 20 of each check on each renderer)
#
# lock    another program holds BEGIN EXCLUSIVE on prefs.db while the game is played: no loop of
#         the game's takes longer than 50 ms (--stats' longest loop; on a machine so busy that the
#         same play without the lock takes longer, 50 ms more than that), the game ends by itself with
#         exit 0 within its drain bound, and once the lock is let go what was played is in the file
# signal  SIGTERM, SIGINT or SIGHUP a moment after the click that breaks a group holding the gift
#         box: exit 0, and the store holds the board after the break with the chest owed
# resize  under a window manager (openbox, apt-get install openbox wmctrl), the window is resized
#         and then closed by the manager (WM_DELETE_WINDOW) at once or a moment later: the game
#         ends, exit 0, within 5 s
# click   (only when CHECKS names it) a click whose press and release come at the same instant, as
#         xdotool's "mousedown 1 mouseup 1" sends them: the CPU window must take every one; on GL
#         the count taken is reported, as Raylib sees the button's state once a frame and a press
#         released within the same poll never shows
# CHECKS picks some ("lock resize"); RENDERERS picks the renderers ("cpu gl" by default).
# The window is 450 x 800, the smallest a window manager lets it be.
# Needs Xvfb, python3, xdotool, wmctrl and openbox; CI_DISPLAYS lists the display numbers to try.
set -euo pipefail
cd "$(dirname "$0")/../.."
tries=${1:-20}
checks=${CHECKS:-lock signal resize}
renderers=${RENDERERS:-cpu gl}
RANDOM=${RANDOM_SEED:-$$}
for tool in xdotool wmctrl openbox python3; do
  command -v $tool >/dev/null || { echo "window checks need $tool (apt-get install xdotool wmctrl openbox)" >&2; exit 2; }
done

. "$(dirname "$0")/common.sh"
prepare window-checks
openbox >/dev/null 2>&1 &
wm=$!
trap 'kill $wm 2>/dev/null; stop_display; wait 2>/dev/null; rm -rf "$work"' EXIT
trap 'exit 130' INT TERM
# The manager is up when it has claimed the screen.
for _ in $(seq 50); do wmctrl -m >/dev/null 2>&1 && break; sleep 0.1; done

# A store the game made on a first start, with a Casual board whose gift box is in a group.
cat >"$work/gift.py" <<'EOF'
import json, sqlite3, sys
data = sys.argv[1]
def text(b):
    return json.dumps({"Items": [json.dumps({"Items": r}, separators=(",", ":")) for r in b]}, separators=(",", ":"))
con = sqlite3.connect(f"{data}/prefs.db")
def put(k, v):
    con.execute("INSERT INTO prefs(key, value) VALUES(?, ?) ON CONFLICT(key) DO UPDATE SET value = excluded.value", (k, v))
b = [[4 if x <= 1 and y == 5 else 2 if x == 9 and y <= 1 else (x + 2 * y) % 5 for y in range(10)] for x in range(10)]
put("CasualCasualMap", text(b)); put("CasualScore", 120); put("Level", 3)
put("Gift Box Key X", 0); put("Gift Box Key Y", 5); put("Gift Box Owed", 0)
con.commit(); con.close()
print(text(b))
EOF
cat >"$work/read.py" <<'EOF'
import sqlite3, sys
con = sqlite3.connect(f"file:{sys.argv[1]}/prefs.db?mode=ro", uri=True)
rows = dict(con.execute("SELECT key, value FROM prefs"))
print(rows.get("CasualScore"), rows.get("Gift Box Owed", 0), rows.get("Gift Box Key X"), rows.get("CasualCasualMap"))
EOF
# Holds the write lock until the file named by its second argument appears (or 60 s pass).
cat >"$work/hold.py" <<'EOF'
import os, sqlite3, sys, time
con = sqlite3.connect(f"{sys.argv[1]}/prefs.db", isolation_level=None, timeout=10)
con.execute("BEGIN EXCLUSIVE")
open(sys.argv[2] + ".held", "w").close()
until = time.time() + 60
while not os.path.exists(sys.argv[2]) and time.time() < until:
    time.sleep(0.02)
con.execute("ROLLBACK")
EOF
DISPLAY=$display dotnet "$dll" --data-dir "$work/template" --window 450x800 --exit-after 0.3 >/dev/null 2>&1
prepared=$(python3 "$work/gift.py" "$work/template")

fails=0
say() { echo "$*"; }
fail() { echo "  FAIL: $*"; fails=$((fails + 1)); }
window_of() { timeout 20 xdotool search --sync --onlyvisible --pid "$1" 2>/dev/null | head -1 || true; }

lock_check() { # $1 renderer, $2 try ("free": the same play without the lock, for the machine's own figure)
  local d="$work/lock-$1-$2" go="$work/lock-$1-$2.go"
  cp -r "$work/template" "$d"
  local holder=
  if [ "$2" = free ]; then touch "$go.held" "$go"; else python3 "$work/hold.py" "$d" "$go" & holder=$!; fi
  for _ in $(seq 100); do [ -e "$go.held" ] && break; sleep 0.05; done
  # Casual: continue, break the gift's group, then F1 (help) open and shut while the lock is held.
  local keys="esc wait0.2 1 wait0.6 c wait5 tap:576,1435 wait1.5"
  for ((k = 0; k < 6; k++)); do keys="$keys f1 wait0.3 esc wait0.3"; done
  local t0; t0=$(date +%s%N)
  local rc=0
  # The lock is let go by the script's own clock, 2 s before the game ends.
  ( sleep 9.5; touch "$go" ) &
  local letgo=$!
  DISPLAY=$display dotnet "$dll" --data-dir "$d" --window 450x800 --renderer "$1" --stats --keys "$keys" --exit-after 11.5 \
    >"$d.out" 2>&1 || rc=$?
  local took=$((($(date +%s%N) - t0) / 1000000))
  wait $letgo 2>/dev/null || true
  touch "$go"; [ -z "$holder" ] || wait "$holder" 2>/dev/null || true
  local longest; longest=$(grep -o "longest loop [0-9.]* ms" "$d.out" | grep -o "[0-9.]*" | head -1)
  local after; after=$(python3 "$work/read.py" "$d")
  say "  lock $1 try $2: exit $rc in $took ms, longest loop ${longest:-?} ms, stored score/owed: ${after% *}"
  [ $rc -eq 0 ] || fail "exit $rc"
  if [ "$2" = free ]; then echo "${longest:-0}" >"$work/free-$1.ms"; return; fi
  # 50 ms, or on a machine busy enough to take longer without any lock, 50 ms more than that.
  awk -v l="${longest:-999}" -v f="$(cat "$work/free-$1.ms")" 'BEGIN {exit !(l <= 50 || l <= f + 50)}' || fail "a loop of ${longest:-?} ms"
  [ "$(echo "$after" | cut -d' ' -f2)" = 1 ] || fail "the break made under the lock is not in the file after it was let go"
  echo "$longest" >>"$work/lock-$1.ms"
}

lock_all_through() { # $1 renderer: the lock never let go; the game still ends by itself in time
  local d="$work/held-$1" go="$work/held-$1.go"
  cp -r "$work/template" "$d"
  python3 "$work/hold.py" "$d" "$go" &
  local holder=$!
  for _ in $(seq 100); do [ -e "$go.held" ] && break; sleep 0.05; done
  local t0 rc=0; t0=$(date +%s%N)
  DISPLAY=$display dotnet "$dll" --data-dir "$d" --window 450x800 --renderer "$1" --stats \
    --keys "esc wait0.2 1 wait0.6 c wait5 tap:576,1435 wait1.5" --exit-after 8 --screenshot "$work/held-$1.png" >"$d.out" 2>&1 || rc=$?
  local took=$((($(date +%s%N) - t0) / 1000000))
  touch "$go"; wait $holder 2>/dev/null || true
  say "  lock held to the end, $1: exit $rc in $took ms (8 s played, at most 3 s to drain); $(grep -ci "not saved\|could not\|waiting" "$d.out" || true) lines on stderr name what was left"
  [ $rc -eq 0 ] || fail "exit $rc"
  [ $took -le 14000 ] || fail "it took $took ms to end"
  [ -n "${KEEP_SHOTS:-}" ] && cp "$work/held-$1.png" "$KEEP_SHOTS/lock-held-$1.png"
  return 0
}

signal_check() { # $1 renderer, $2 try
  local d="$work/sig-$1-$2" sigs=(TERM INT HUP)
  local sig=${sigs[$((RANDOM % 3))]} moment=$((RANDOM % 150 + 20))
  cp -r "$work/template" "$d"
  # A job a script puts in the background starts with SIGINT ignored; a desktop's game does not.
  DISPLAY=$display env --default-signal=INT dotnet "$dll" --data-dir "$d" --window 450x800 --renderer "$1" --keys "esc wait0.2 1 wait0.6 c" >"$d.out" 2>&1 &
  local pid=$!
  local wid; wid=$(window_of $pid)
  sleep 5
  # Held as a hand holds it: the GL window reads the button once a frame and misses a shorter click.
  [ -n "$wid" ] && xdotool mousemove --window "$wid" 240 598 mousedown 1 sleep 0.05 mouseup 1
  sleep "$(printf '0.%03d' $moment)"
  kill -s "$sig" $pid
  for _ in $(seq 400); do kill -0 $pid 2>/dev/null || break; sleep 0.05; done
  if kill -0 $pid 2>/dev/null; then
    fail "signal $1 try $2: SIG$sig: still running 20 s later"
    kill -KILL $pid; wait $pid 2>/dev/null || true
    return
  fi
  local rc=0; wait $pid || rc=$?
  local after; after=$(python3 "$work/read.py" "$d")
  local state=other
  [ "${after#* * * }" = "$prepared" ] && state="board as before the click (the break lost)"
  [ "$(echo "$after" | cut -d' ' -f2,3)" = "1 -1" ] && state="break saved, chest owed"
  say "  signal $1 try $2: SIG$sig ${moment} ms after the click: exit $rc, $state"
  [ $rc -eq 0 ] || fail "exit $rc"
  [ "$state" = "break saved, chest owed" ] || fail "$state"
}

click_check() { # $1 renderer, $2 try
  local d="$work/click-$1-$2"
  cp -r "$work/template" "$d"
  DISPLAY=$display dotnet "$dll" --data-dir "$d" --window 450x800 --renderer "$1" --keys "esc wait0.2 1 wait0.6 c" >"$d.out" 2>&1 &
  local pid=$!
  local wid; wid=$(window_of $pid)
  sleep 5
  [ -n "$wid" ] && xdotool mousemove --window "$wid" 240 598 mousedown 1 mouseup 1
  # Long enough for the break to end and be stored; the signal then ends the game as a close does.
  sleep 2
  kill -s TERM $pid
  for _ in $(seq 400); do kill -0 $pid 2>/dev/null || break; sleep 0.05; done
  kill -0 $pid 2>/dev/null && { fail "click $1 try $2: still running 20 s after SIGTERM"; kill -KILL $pid; }
  local rc=0; wait $pid || rc=$?
  local after; after=$(python3 "$work/read.py" "$d")
  local state="click lost (board as before)"
  [ "${after#* * * }" = "$prepared" ] || state="click taken"
  say "  click $1 try $2: $state, exit $rc"
  [ "$state" = "click taken" ] && echo >>"$work/clicks-$1"
  [ "$1" = gl ] || [ "$state" = "click taken" ] || fail "$state"
}

resize_check() { # $1 renderer, $2 try
  local d="$work/size-$1-$2" sizes=(480x800 300x500 720x1280 640x480 400x700)
  local size=${sizes[$((RANDOM % 5))]} moment=$((RANDOM % 4))
  cp -r "$work/template" "$d"
  DISPLAY=$display dotnet "$dll" --data-dir "$d" --window 450x800 --renderer "$1" >"$d.out" 2>&1 &
  local pid=$!
  local wid; wid=$(window_of $pid)
  sleep 2
  wmctrl -i -r "$wid" -e "0,-1,-1,${size%x*},${size#*x}"
  # At once, or while the new size is still being taken in.
  [ $moment -gt 0 ] && sleep "0.$((moment * 2))"
  local t0; t0=$(date +%s%N)
  wmctrl -i -c "$wid"
  local rc=0 ended=no
  for _ in $(seq 100); do kill -0 $pid 2>/dev/null || { ended=yes; break; }; sleep 0.05; done
  local took=$((($(date +%s%N) - t0) / 1000000))
  if [ $ended = no ]; then
    fail "resize $1 try $2: to $size, closed 0.$((moment * 2)) s later: still running after 5 s"
    kill -KILL $pid; wait $pid 2>/dev/null || true
    return
  fi
  wait $pid || rc=$?
  say "  resize $1 try $2: to $size, closed 0.$((moment * 2)) s later: ended in $took ms, exit $rc"
  [ $rc -eq 0 ] || fail "exit $rc"
}

for r in $renderers; do
  for c in $checks; do
    say "$c, $r renderer, $tries tries:"
    [ "$c" = lock ] && { lock_check "$r" free; lock_all_through "$r"; }
    for ((i = 0; i < tries; i++)); do "${c}_check" "$r" "$i"; done
    [ "$c" = lock ] && say "  longest loops (ms): $(sort -n "$work/lock-$r.ms" | tr '\n' ' ')"
    [ "$c" = click ] && say "  clicks taken: $(cat "$work/clicks-$r" 2>/dev/null | wc -l) of $tries"
  done
done
echo "window checks on $display: $fails failed"
[ $fails -eq 0 ]
