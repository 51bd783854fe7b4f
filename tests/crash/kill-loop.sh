#!/usr/bin/env bash
# Crash safety: start the game, play a little, kill it with SIGKILL at a random moment, and check
# what it left behind. Not part of the default test run (it takes minutes).
#
#   tests/crash/kill-loop.sh [CYCLES] [WORKERS]      (default 200 cycles over 4 workers)
#
# SCENARIO picks what is under way at the kill:
#   play   (default) random play in a random mode
#   claim  the daily gift claimed on a first start: its boosters, its claim time and its counter
#          must be stored all together or not at all
#   card   a lucky card picked on a first start: its coins and the cards' own clock it restarts,
#          the same
#   gift   a Casual board whose gift box sits in a group; the group is clicked (xdotool) and the
#          game killed 0.03-0.65 s later: the store holds the gift on the board as before the
#          click, or the board after it with the chest owed, and a restart that owes it gives the
#          booster when the chest is opened
#   over   a Classic board one move from its end; the move is clicked and the game killed
#          0.02-0.40 s later, around the game-over write: a game ended in the store has exactly
#          one record, of its score, with the best raised to it; a game not ended has none, and a
#          restart that finishes it leaves exactly one
# CLICK_AT_MS=LO-HI (gift and over) clicks a random LO-HI ms after the window shows instead of at
# 5000, when the board is settled: 4000-4600 clicks while the last columns still drop in.
# FSYNC_DELAY_MS=N slows every fsync of the game by N ms (an LD_PRELOAD shim built with cc), which
# widens the moments between a write and the next.
#
# After every kill: the store passes PRAGMA integrity_check, every saved board is a legal board of
# its mode, and, when the mode played has a board in progress, a new start offers to continue it
# (continuing leaves the stored board as it was; a start that dealt a new one would change it).
# Needs Xvfb, python3 (and xdotool for gift and over), and a built game (built here in Release). CI_DISPLAYS lists the display
# numbers to try; RANDOM_SEED makes the moments reproducible.
set -euo pipefail
cd "$(dirname "$0")/../.."

cycles=${1:-200}
workers=${2:-4}
seed=${RANDOM_SEED:-$$}
RANDOM=$seed

. "$(dirname "$0")/common.sh"
prepare kill-loop

scenario=${SCENARIO:-play}
preload=
if [ -n "${FSYNC_DELAY_MS:-}" ]; then
  cat >"$work/slow-fsync.c" <<EOF
#define _GNU_SOURCE
#include <dlfcn.h>
#include <time.h>
static void pause_(void) { struct timespec t = { ${FSYNC_DELAY_MS} / 1000, (${FSYNC_DELAY_MS} % 1000) * 1000000L }; nanosleep(&t, 0); }
int fsync(int fd) { static int (*real)(int); if (!real) real = dlsym(RTLD_NEXT, "fsync"); pause_(); return real(fd); }
int fdatasync(int fd) { static int (*real)(int); if (!real) real = dlsym(RTLD_NEXT, "fdatasync"); pause_(); return real(fd); }
EOF
  cc -shared -fPIC -O2 -o "$work/slow-fsync.so" "$work/slow-fsync.c" -ldl
  preload=$work/slow-fsync.so
fi

# What a killed game left, read from a copy: the checks must not checkpoint or repair the game's
# own file. Shared by the checks below.
cat >"$work/stored.py" <<'EOF'
import os, shutil, sqlite3, sys, tempfile
def read(data):
    """The prefs rows and the Classic records' scores of a copy of the store; an integrity failure is printed and ends the check."""
    tmp = tempfile.mkdtemp()
    try:
        for side in ("", "-wal"):
            if os.path.exists(f"{data}/prefs.db{side}"):
                shutil.copy(f"{data}/prefs.db{side}", f"{tmp}/prefs.db{side}")
        con = sqlite3.connect(f"{tmp}/prefs.db")
        ic = con.execute("PRAGMA integrity_check").fetchone()[0]
        if ic != "ok":
            print("integrity", ic); sys.exit()
        rows = dict(con.execute("SELECT key, value FROM prefs"))
        has = con.execute("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'records'").fetchone()[0]
        records = [r[0] for r in con.execute("SELECT score FROM records WHERE mode = 'Classic'")] if has else []
        con.close()
        return rows, records
    finally:
        shutil.rmtree(tmp)
EOF

# The daily gift's writes: all of them or none.
cat >"$work/claim.py" <<'EOF'
import sqlite3, sys, os, shutil, tempfile
data, what = sys.argv[1], sys.argv[2]
if not os.path.exists(f"{data}/prefs.db"):
    print("ok nostart"); sys.exit()
sys.path.insert(0, os.path.dirname(__file__))
from stored import read
rows, records = read(data)
if "Casual" not in rows:
    print("ok nostart"); sys.exit()
timed = rows.get("Timeyear", 2019) != 2019
if what == "card":
    # The cards keep a clock of their own; the gift's claim time is not theirs.
    timed = rows.get("Cards Time year", 0) not in (0, 2019)
    paid = rows.get("Coin", 0) > 0
    if paid == timed:
        print("ok", "claimed" if paid else "unclaimed")
    else:
        print("gift half stored: coins", paid, "claim time", timed)
    sys.exit()
given = any(rows.get(f"Item {i}", 1) > 1 for i in range(1, 5))
counted = rows.get("Daily", 0) >= 1
if given == counted == timed:
    print("ok", "claimed" if given else "unclaimed")
else:
    print("gift half stored: boosters", given, "counter", counted, "claim time", timed)
EOF

# The checks on a store left by a killed game. Prints "ok", or the kind of failure and why.
cat >"$work/check.py" <<'EOF'
import json, shutil, sqlite3, sys, tempfile, os
data, mode = sys.argv[1], sys.argv[2]
sys.path.insert(0, os.path.dirname(__file__))
from stored import read
rows, records = read(data)
sizes = {"Casual": 10, "Classic": 12, "Survival": 12}
def board(name):
    text = rows.get(f"{name}{name}Map")
    if text is None: return None
    outer = json.loads(text)["Items"]
    return [json.loads(r)["Items"] for r in outer]
for name, n in sizes.items():
    if name not in rows: continue
    try: b = board(name)
    except Exception as e:
        print("board", name, "not JSON:", e); sys.exit()
    if b is None:
        print("board", name, "missing"); sys.exit()
    if len(b) != n or any(len(r) != n for r in b):
        print("board", name, "is not", n, "x", n); sys.exit()
    if b[0][0] == 6: continue   # no board in progress
    allowed = set(range(7)) if name == "Survival" else {0, 1, 2, 3, 4, 6}
    if any(c not in allowed for r in b for c in r):
        print("board", name, "holds a value its mode never has"); sys.exit()
    # Boxes rest on the floor: above an empty cell of a column, every cell is empty.
    for y in range(n):
        col = [b[x][y] for x in range(n)]
        if 6 in col and any(c != 6 for c in col[col.index(6):]):
            print("board", name, "has a box floating in column", y); sys.exit()
    if name != "Classic":
        empty = [all(b[x][y] == 6 for x in range(n)) for y in range(n)]
        if any(empty[y] and not empty[y + 1] for y in range(n - 1)):
            print("board", name, "has an empty column left of a full one"); sys.exit()
played = board(mode) if mode in rows else None
print("ok", "inprogress" if played and played[0][0] != 6 else "noboard", json.dumps(rows.get(f"{mode}{mode}Map")))
EOF

keys_for() { # a random bit of play: mode, continue if offered, then cursor moves and taps
  local m=$1 k
  local s="esc wait0.2 $m wait0.6 c wait2.5"
  for ((j = 0; j < 40; j++)); do
    case $((RANDOM % 6)) in 0) k=up ;; 1) k=down ;; 2) k=left ;; 3) k=right ;; *) k=space ;; esac
    s="$s $k wait0.$((RANDOM % 4 + 1))"
  done
  echo "$s"
}

# The prepared boards of gift and over, written over a store the game made itself on a first start.
cat >"$work/prepare.py" <<'EOF'
import json, sqlite3, sys
data, what = sys.argv[1], sys.argv[2]
def text(b):
    return json.dumps({"Items": [json.dumps({"Items": r}, separators=(",", ":")) for r in b]}, separators=(",", ":"))
con = sqlite3.connect(f"{data}/prefs.db")
def put(k, v):
    con.execute("INSERT INTO prefs(key, value) VALUES(?, ?) ON CONFLICT(key) DO UPDATE SET value = excluded.value", (k, v))
if what == "gift":
    # No two neighbours alike, but for a yellow group of three holding the gift box at the
    # bottom of column 5 and a purple pair on top, so the board goes on after the break.
    b = [[4 if x <= 1 and y == 5 else 2 if x == 9 and y <= 1 else (x + 2 * y) % 5 for y in range(10)] for x in range(10)]
    put("CasualCasualMap", text(b)); put("CasualScore", 120); put("Level", 3)
    put("Gift Box Key X", 0); put("Gift Box Key Y", 5); put("Gift Box Owed", 0)
else:
    # One blue pair on top of column 0; once it is gone no two neighbours are alike.
    b = [[0 if x >= 10 and y == 0 else (x + 2 * y) % 5 for y in range(12)] for x in range(12)]
    put("ClassicClassicMap", text(b)); put("ClassicScore", 350); put("ClassicBest", 100)
con.commit(); con.close()
print(text(b))
EOF

# What a kill left of the prepared board. Prints "ok <state>" or the fault.
cat >"$work/tapped.py" <<'EOF'
import shutil, sqlite3, sys, tempfile, os
data, what, prepared = sys.argv[1], sys.argv[2], sys.argv[3]
sys.path.insert(0, os.path.dirname(__file__))
from stored import read
rows, records = read(data)
if what == "gift":
    board = rows.get("CasualCasualMap")
    cell = (rows.get("Gift Box Key X"), rows.get("Gift Box Key Y"))
    owed = rows.get("Gift Box Owed", 0) == 1
    stocks = sum(rows.get(f"Item {i}", 1) for i in range(1, 5))
    if board == prepared:
        if cell == (0, 5) and not owed: print("ok untouched")
        else: print("gift wrong before the break: cell", cell, "owed", owed)
    elif owed and cell == (-1, -1): print("ok owed")
    elif not owed and cell == (-1, -1) and stocks == 5: print("ok claimed")
    else: print("gift lost: cell", cell, "owed", owed, "stocks", stocks)
    sys.exit()
board = rows.get("ClassicClassicMap", "")
ended = board.startswith('{"Items":["{\\"Items\\":[6')
best = rows.get("ClassicBest", 0)
# The pair is worth 20: the game ends at 350 + 20.
if ended:
    if records != [370]: print("game ended with records", records)
    elif best != 370: print("game ended with best", best)
    else: print("ok over")
elif records:
    print("game not ended but recorded", records)
else:
    print("ok", "untouched" if board == prepared else "moved")
EOF

tap_worker() {
  local w=$1 count=$2 log="$work/w$w.log"
  RANDOM=$((seed + w))
  local starts=0 crashes=0 integrity=0 illegal=0 nocontinue=0 refused=0 kills=0 inprogress=0
  local template="$work/template$w" mode=1 cell="192 478" lo=30 span=620 finish
  # The cells in a 360x640 window, the canvas at a third of its size: the gift box, the last pair.
  [ "$scenario" = over ] && { mode=2; cell="69 281"; lo=20; span=380; }
  DISPLAY=$display dotnet "$dll" --data-dir "$template" --window 360x640 --exit-after 0.3 >>"$log" 2>&1
  local prepared; prepared=$(python3 "$work/prepare.py" "$template" "$scenario")
  for ((c = 0; c < count; c++)); do
    local data="$work/tap$w-$c"
    cp -r "$template" "$data"
    local moment=$((RANDOM % span + lo))
    DISPLAY=$display LD_PRELOAD=$preload dotnet "$dll" --data-dir "$data" --window 360x640 \
      --keys "esc wait0.2 $mode wait0.6 c" >"$log.cur" 2>&1 &
    local pid=$!
    starts=$((starts + 1))
    local wid; wid=$(DISPLAY=$display timeout 20 xdotool search --sync --onlyvisible --pid "$pid" 2>/dev/null | head -1 || true)
    # By then the board has dropped in and settled, unless CLICK_AT_MS aims earlier.
    if [ -n "${CLICK_AT_MS:-}" ]; then
      local at=$((${CLICK_AT_MS%-*} + RANDOM % (${CLICK_AT_MS#*-} - ${CLICK_AT_MS%-*} + 1)))
      sleep "$(printf '%d.%03d' $((at / 1000)) $((at % 1000)))"
    else
      sleep 5
    fi
    if [ -n "$wid" ] && kill -0 "$pid" 2>/dev/null; then
      # shellcheck disable=SC2086
      # Held as a hand holds it: the GL window reads the button once a frame and misses a shorter click.
      DISPLAY=$display xdotool mousemove --window "$wid" $cell mousedown 1 sleep 0.05 mouseup 1
      sleep "$(printf '0.%03d' "$moment")"
    fi
    if kill -0 "$pid" 2>/dev/null; then
      kill -KILL "$pid"; wait "$pid" 2>/dev/null || true; kills=$((kills + 1))
    else
      local rc=0; wait "$pid" || rc=$?
      crashes=$((crashes + 1)); echo "cycle $c: exited $rc by itself" >>"$log"
      tail -3 "$log.cur" | sed "s/^/cycle $c:   /" >>"$log"
    fi
    cat "$log.cur" >>"$log"
    local out; out=$(python3 "$work/tapped.py" "$data" "$scenario" "$prepared")
    echo "cycle $c: killed $moment ms after the click: $out" >>"$log"
    case $out in
      integrity*) integrity=$((integrity + 1)) ;;
      ok*) ;;
      *) illegal=$((illegal + 1))
         # KEEP_FAILED=DIR keeps what a failed cycle left, with the game's output, to look at.
         [ -n "${KEEP_FAILED:-}" ] && { cp -r "$data" "$KEEP_FAILED/tap$w-$c"; cp "$log.cur" "$KEEP_FAILED/tap$w-$c/game.log"; } ;;
    esac
    # A restart must still give what the kill left owed: the chest's booster, the game's end.
    finish=
    case $scenario/$out in
      "gift/ok owed") finish="esc wait0.2 1 wait0.6 c wait5.5 o wait8.5 enter wait1" ;;
      "over/ok untouched") finish="esc wait0.2 2 wait0.6 c wait4.5 tap:207,844 wait2" ;;
      "over/ok moved") finish="esc wait0.2 2 wait0.6 c wait5" ;;
    esac
    if [ -n "$finish" ]; then
      inprogress=$((inprogress + 1))
      local rc=0
      DISPLAY=$display dotnet "$dll" --data-dir "$data" --window 360x640 --keys "$finish" --exit-after 17 >>"$log" 2>&1 || rc=$?
      starts=$((starts + 1))
      if [ $rc -ne 0 ]; then crashes=$((crashes + 1)); echo "cycle $c: check start exited $rc" >>"$log"; fi
      local after; after=$(python3 "$work/tapped.py" "$data" "$scenario" "$prepared")
      echo "cycle $c:   after a restart: $after" >>"$log"
      case $after in
        "ok claimed"|"ok over") ;;
        *) nocontinue=$((nocontinue + 1)); echo "cycle $c: not finished at the restart" >>"$log" ;;
      esac
    fi
    rm -rf "$data"
  done
  echo "$starts $kills $crashes $refused $integrity $illegal $nocontinue $inprogress" >"$work/w$w.sum"
}

claim_worker() {
  local w=$1 count=$2 log="$work/w$w.log"
  RANDOM=$((seed + w))
  local starts=0 crashes=0 integrity=0 illegal=0 nocontinue=0 refused=0 kills=0 inprogress=0
  for ((c = 0; c < count; c++)); do
    local data="$work/claim$w-$c"
    local moment=$((RANDOM % 1500 + 1000)) keys="wait1 enter wait30"
    # The cards: the gift closed unclaimed, the cards opened (L), the first one picked.
    [ "$scenario" = card ] && { moment=$((RANDOM % 1500 + 1800)); keys="wait1 esc wait0.3 l wait0.5 1 wait30"; }
    DISPLAY=$display LD_PRELOAD=$preload dotnet "$dll" --data-dir "$data" --window 360x640 --keys "$keys" >"$log.cur" 2>&1 &
    local pid=$!
    starts=$((starts + 1))
    sleep "$(printf '%d.%03d' $((moment / 1000)) $((moment % 1000)))"
    if kill -0 "$pid" 2>/dev/null; then
      kill -KILL "$pid"; wait "$pid" 2>/dev/null || true; kills=$((kills + 1))
    else
      local rc=0; wait "$pid" || rc=$?
      crashes=$((crashes + 1)); echo "cycle $c: exited $rc by itself" >>"$log"
      tail -3 "$log.cur" | sed "s/^/cycle $c:   /" >>"$log"
    fi
    cat "$log.cur" >>"$log"
    local out; out=$(python3 "$work/claim.py" "$data" "$scenario")
    case $out in
      integrity*) integrity=$((integrity + 1)); echo "cycle $c: $out" >>"$log" ;;
      gift*) illegal=$((illegal + 1)); echo "cycle $c: $out" >>"$log" ;;
      "ok claimed") inprogress=$((inprogress + 1)) ;;
    esac
    rm -rf "$data"
  done
  echo "$starts $kills $crashes $refused $integrity $illegal $nocontinue $inprogress" >"$work/w$w.sum"
}

worker() {
  [ "$scenario" = claim ] || [ "$scenario" = card ] && { claim_worker "$@"; return; }
  [ "$scenario" = gift ] || [ "$scenario" = over ] && { tap_worker "$@"; return; }
  local w=$1 count=$2 data="$work/data$w" log="$work/w$w.log"
  RANDOM=$((seed + w))
  local starts=0 crashes=0 integrity=0 illegal=0 nocontinue=0 refused=0 kills=0 inprogress=0
  for ((c = 0; c < count; c++)); do
    local mode=$((RANDOM % 3 + 1)) name
    case $mode in 1) name=Casual ;; 2) name=Classic ;; 3) name=Survival ;; esac
    local moment=$((RANDOM % 6500 + 800))
    DISPLAY=$display LD_PRELOAD=$preload dotnet "$dll" --data-dir "$data" --window 360x640 --keys "$(keys_for $mode)" \
      >"$log.cur" 2>&1 &
    local pid=$!
    starts=$((starts + 1))
    sleep "$(printf '%d.%03d' $((moment / 1000)) $((moment % 1000)))"
    if kill -0 "$pid" 2>/dev/null; then
      kill -KILL "$pid"; wait "$pid" 2>/dev/null || true; kills=$((kills + 1))
      cat "$log.cur" >>"$log"
    else
      # It ended by itself before the kill: that is a crash or a refusal, never normal here.
      local rc=0; wait "$pid" || rc=$?
      cat "$log.cur" >>"$log"
      if grep -q "already running" "$log.cur"; then refused=$((refused + 1)); else crashes=$((crashes + 1)); fi
      echo "cycle $c: exited $rc by itself" >>"$log"
      tail -3 "$log.cur" | sed "s/^/cycle $c:   /" >>"$log"
    fi
    local out; out=$(python3 "$work/check.py" "$data" "$name")
    case $out in
      integrity*) integrity=$((integrity + 1)); echo "cycle $c: $out" >>"$log"; continue ;;
      board*) illegal=$((illegal + 1)); echo "cycle $c: $out" >>"$log"; continue ;;
    esac
    if [[ $out == "ok inprogress"* ]]; then
      inprogress=$((inprogress + 1))
      # The next start must offer the saved game; continuing keeps the stored board as it is.
      local before=${out#ok inprogress }
      local rc=0
      DISPLAY=$display dotnet "$dll" --data-dir "$data" --window 360x640 --keys "esc wait0.2 $mode wait0.6 c" --exit-after 2.5 \
        >>"$log" 2>&1 || rc=$?
      starts=$((starts + 1))
      if [ $rc -ne 0 ]; then crashes=$((crashes + 1)); echo "cycle $c: check start exited $rc" >>"$log"; fi
      local after; after=$(python3 "$work/check.py" "$data" "$name")
      if [ "${after#ok inprogress }" != "$before" ]; then
        nocontinue=$((nocontinue + 1)); echo "cycle $c: the saved $name game was not offered (board changed)" >>"$log"
      fi
    fi
  done
  echo "$starts $kills $crashes $refused $integrity $illegal $nocontinue $inprogress" >"$work/w$w.sum"
}

per=$(((cycles + workers - 1) / workers))
t0=$(date +%s)
pids=()
for ((w = 0; w < workers; w++)); do
  left=$((cycles - w * per)); [ $left -gt $per ] && left=$per; [ $left -le 0 ] && break
  worker "$w" "$left" &
  pids+=($!)
done
wait "${pids[@]}"
t1=$(date +%s)

read -r starts kills crashes refused integrity illegal nocontinue inprogress < <(cat "$work"/w*.sum | awk '{for (i = 1; i <= NF; i++) s[i] += $i} END {for (i = 1; i <= 8; i++) printf "%d ", s[i]; print ""}')
echo "kill loop ($scenario${FSYNC_DELAY_MS:+, fsync slowed by $FSYNC_DELAY_MS ms}): $cycles cycles in $((t1 - t0)) s on $display (seed $seed, $workers workers)"
if [ "$scenario" = gift ] || [ "$scenario" = over ]; then
  echo "starts $starts, kills $kills, left to finish at the restart $inprogress"
  # By state: how many, and the earliest and latest kill (ms after the click) that left it.
  grep -ho "killed [0-9]* ms after the click: .*" "$work"/w*.log \
    | awk '{ms = $2; $1 = $2 = $3 = $4 = $5 = $6 = ""; s = substr($0, 7); n[s]++; if (!(s in lo) || ms < lo[s]) lo[s] = ms; if (ms > hi[s]) hi[s] = ms}
           END {for (s in n) printf "  left %s: %d (killed %d-%d ms after the click)\n", s, n[s], lo[s], hi[s]}' | sort
  echo "crashes $crashes, integrity failures $integrity, $([ "$scenario" = gift ] && echo "gifts lost or doubled" || echo "records lost, doubled or wrong") $illegal, not finished at the restart $nocontinue"
elif [ "$scenario" = claim ] || [ "$scenario" = card ]; then
  echo "starts $starts, kills $kills, gifts stored as claimed $inprogress"
  echo "crashes $crashes, integrity failures $integrity, gifts half stored $illegal"
else
  echo "starts $starts, kills $kills, boards in progress at the kill $inprogress"
  echo "crashes $crashes, refused by the lock $refused, integrity failures $integrity, illegal boards $illegal, saved game not offered $nocontinue"
fi
if [ $((crashes + refused + integrity + illegal + nocontinue)) -ne 0 ]; then
  grep -h "^cycle" "$work"/w*.log | grep -v ": ok" | head -20
  exit 1
fi
