#!/usr/bin/env bash
# Takes a screenshot of every screen in the given languages at the smallest window, each from a
# fresh data folder, into docs/screenshots/LANG-SCREEN.png. Needs a display (DISPLAY or the
# numbers in SHOT_DISPLAYS, one run per display at a time) and the built game (BOXFALL, else the
# Debug build). Japanese needs a CJK font (Debian: fonts-noto-cjk).
#   docs/screenshots/take.sh de ru ja
#   SHOT_ONLY="lost game-over" docs/screenshots/take.sh de
set -euo pipefail
cd "$(dirname "$0")/../.."
game=${BOXFALL:-src/Boxfall.Desktop/bin/Debug/net10.0/Boxfall.Desktop}
out=docs/screenshots
read -r -a displays <<< "${SHOT_DISPLAYS:-${DISPLAY#:}}"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# A board where no two neighbours share a colour: Continue shows its verdict at once.
stuck() {
  local n=$1 rows=() r y row
  for ((r = 0; r < n; r++)); do
    row=""
    for ((y = 0; y < n; y++)); do row+="${row:+,}$(((r + y) % 2 * 3))"; done
    rows+=("\"{\\\"Items\\\":[$row]}\"")
  done
  local IFS=,
  echo "{\"Items\":[${rows[*]}]}"
}

# Two-by-two blocks of one colour: every box has a move.
blocks() {
  local n=$1 rows=() r y row
  for ((r = 0; r < n; r++)); do
    row=""
    for ((y = 0; y < n; y++)); do row+="${row:+,}$(((r / 2 + y / 2) % 5))"; done
    rows+=("\"{\\\"Items\\\":[$row]}\"")
  done
  local IFS=,
  echo "{\"Items\":[${rows[*]}]}"
}

today=$(date +%F)

# screen name, keys, what the store holds first (key=value, ...)
screens=(
  "gift|wait2.5|"
  "start|wait1 esc wait1.5|"
  "settings|wait1 esc o wait1.5|"
  "help-rules|wait1 esc f1 wait1.5|"
  "help-casual|wait1 esc f1 right wait1.5|"
  "help-classic|wait1 esc f1 right right wait1.5|"
  "help-survival|wait1 esc f1 right right right wait1.5|"
  "help-custom|wait1 esc f1 right right right right wait1.5|"
  "help-keys|wait1 esc f1 right right right right right wait1.5|"
  "help-extras|wait1 esc f1 right right right right right right wait1.5|"
  "help-gamepad|wait1 esc f1 right right right right right right right wait1.5|"
  "records|wait1 esc k wait1.5|"
  "statistics|wait1 esc k s wait1.5|"
  "lucky-cards|wait1 esc l wait1.5|"
  "casual|wait1 esc 1 wait4|"
  "classic|wait1 esc 2 wait4|"
  "survival|wait1 esc 3 wait4|"
  "daily|wait1 esc d wait4|"
  "paused|wait1 esc 2 wait4 p wait1|"
  "coin-shop|wait1 esc 1 wait4 c wait1.5|"
  "lost|wait1 esc 1 wait1 c wait7|Casual=0,CasualCasualMap=STUCK10,CasualScore=120"
  "confirm|wait1 esc 1 wait1 c wait7 esc wait1.5|Casual=0,CasualCasualMap=STUCK10,CasualScore=120"
  "ad-test|wait1 esc f12 wait1.5|"
  "ad-video|wait1 esc f12 2 wait2|"
  "game-over|wait1 esc 2 wait1 c wait8|Classic=0,ClassicClassicMap=STUCK12,ClassicScore=480"
  "chest|wait1 esc 1 wait1 c wait6|Casual=0,CasualCasualMap=BLOCKS10,CasualScore=120,Gift Box Owed=1"
  "daily-result|wait1 esc d wait2|Challenge=0,ChallengeDate='TODAY',ChallengeDone=1,ChallengeScore=480,ChallengeBest=480,ChallengeStreak=3"
  "custom-setup|wait1 esc 4 wait1.5|"
  "custom|wait1 esc 4 wait1 enter wait8|"
)

shoot() { # lang screen keys prefs display
  local lang=$1 name=$2 keys=$3 prefs=$4 disp=$5 dir="$work/$1-$2"
  mkdir -p "$dir"
  if [ -n "$prefs" ]; then
    local sql="CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, value NOT NULL);" kv k v
    IFS=, read -r -a kvs <<< "$prefs"
    for kv in "${kvs[@]}"; do
      k=${kv%%=*}; v=${kv#*=}
      case $v in
        STUCK*) sql+="INSERT INTO prefs VALUES('$k','$(stuck "${v#STUCK}")');" ;;
        BLOCKS*) sql+="INSERT INTO prefs VALUES('$k','$(blocks "${v#BLOCKS}")');" ;;
        "'TODAY'") sql+="INSERT INTO prefs VALUES('$k','$today');" ;;
        *) sql+="INSERT INTO prefs VALUES('$k',$v);" ;;
      esac
    done
    sqlite3 "$dir/prefs.db" "$sql"
  fi
  # The picture is taken when the script has run: the sum of its waits, and a little more.
  local after
  after=$(tr ' ' '\n' <<< "$keys" | awk '/^wait/ { t += substr($0, 5) } END { print t + 0.7 }')
  LANGUAGE=$lang DISPLAY=":$disp" timeout 60 "$game" --data-dir "$dir" --seed 3 --window 450x800 \
    --keys "$keys" --screenshot "$out/$lang-$name.png" --exit-after "$after" >"$dir/log" 2>&1 || { echo "$lang-$name failed:"; tail -3 "$dir/log"; }
}

i=0
for lang in "$@"; do
  for s in "${screens[@]}"; do
    IFS='|' read -r name keys prefs <<< "$s"
    # SHOT_ONLY="lost confirm" takes those screens alone.
    if [ -n "${SHOT_ONLY:-}" ] && [[ " $SHOT_ONLY " != *" $name "* ]]; then continue; fi
    shoot "$lang" "$name" "$keys" "$prefs" "${displays[$((i % ${#displays[@]}))]}" &
    i=$((i + 1))
    if (( i % ${#displays[@]} == 0 )); then wait; fi
  done
done
wait
