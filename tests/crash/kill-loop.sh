#!/usr/bin/env bash
# Crash safety: start the game, play a little, kill it with SIGKILL at a random moment, and check
# what it left behind. Not part of the default test run (it takes minutes).
#
#   tests/crash/kill-loop.sh [CYCLES] [WORKERS]      (default 200 cycles over 4 workers)
#
# After every kill: the store passes PRAGMA integrity_check, every saved board is a legal board of
# its mode, and, when the mode played has a board in progress, a new start offers to continue it
# (continuing leaves the stored board as it was; a start that dealt a new one would change it).
# Needs Xvfb, python3, and a built game (built here in Release). CI_DISPLAYS lists the display
# numbers to try; RANDOM_SEED makes the moments reproducible.
set -euo pipefail
cd "$(dirname "$0")/../.."

cycles=${1:-200}
workers=${2:-4}
seed=${RANDOM_SEED:-$$}
RANDOM=$seed

. "$(dirname "$0")/common.sh"
prepare kill-loop

# The checks on a store left by a killed game. Prints "ok", or the kind of failure and why.
cat >"$work/check.py" <<'EOF'
import json, shutil, sqlite3, sys, tempfile, os
data, mode = sys.argv[1], sys.argv[2]
tmp = tempfile.mkdtemp()
# A copy: the check must not checkpoint or repair the game's own file.
for side in ("", "-wal"):
    if os.path.exists(f"{data}/prefs.db{side}"):
        shutil.copy(f"{data}/prefs.db{side}", f"{tmp}/prefs.db{side}")
con = sqlite3.connect(f"{tmp}/prefs.db")
ic = con.execute("PRAGMA integrity_check").fetchone()[0]
if ic != "ok":
    print("integrity", ic); sys.exit()
rows = dict(con.execute("SELECT key, value FROM prefs"))
shutil.rmtree(tmp)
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

worker() {
  local w=$1 count=$2 data="$work/data$w" log="$work/w$w.log"
  RANDOM=$((seed + w))
  local starts=0 crashes=0 integrity=0 illegal=0 nocontinue=0 refused=0 kills=0 inprogress=0
  for ((c = 0; c < count; c++)); do
    local mode=$((RANDOM % 3 + 1)) name
    case $mode in 1) name=Casual ;; 2) name=Classic ;; 3) name=Survival ;; esac
    local moment=$((RANDOM % 6500 + 800))
    DISPLAY=$display dotnet "$dll" --data-dir "$data" --window 360x640 --keys "$(keys_for $mode)" \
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
echo "kill loop: $cycles cycles in $((t1 - t0)) s on $display (seed $seed, $workers workers)"
echo "starts $starts, kills $kills, boards in progress at the kill $inprogress"
echo "crashes $crashes, refused by the lock $refused, integrity failures $integrity, illegal boards $illegal, saved game not offered $nocontinue"
if [ $((crashes + refused + integrity + illegal + nocontinue)) -ne 0 ]; then
  grep -h "^cycle" "$work"/w*.log | head -20
  exit 1
fi
