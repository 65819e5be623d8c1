#!/usr/bin/env bash
# Makes the recorded sessions in replays/ with the replay maker (tools/ReplayMaker): the app's own start-up,
# headless, driven by a player bot. Run it by hand after a change to the app's screens or to the game, then
# play each file once in the window to look at it.
#
#   bash scripts/make-replays.sh [--tries N]
#
# first-play.txt: a fresh install from the start screen, guest sign-in, the how-it-works pages and two plays.
# returning-player.txt: that player started again, two more plays and a bank deposit of all its tickets.
# whole-game.txt: that player started again, one whole game played until the board itself ends it.
# The bot's paddle is steered by a seed; seeds are tried (N at most, 4 at a time) until every play of the
# session hit a ticket piece, and the shortest such session is kept.
set -uo pipefail
cd "$(dirname "$0")/.."
tries=16
[ "${1:-}" = --tries ] && tries=$2

dotnet build tools/ReplayMaker -c Release -nologo -v q >/dev/null || { echo "make-replays: build failed"; exit 1; }
maker=$PWD/tools/ReplayMaker/bin/Release/net10.0/ReplayMaker.dll
work=$(mktemp -d /tmp/orvel-replays.XXXXXX)
export ALSOFT_DRIVERS=null

# make NAME FROM_FOLDER ARGS...: tries seeds, leaves the best session in $work/NAME (file and data folder).
make() {
  local name=$1 from=$2; shift 2
  local best="" best_frames=0
  for batch in $(seq 1 4 "$tries"); do
    for s in $(seq "$batch" $((batch + 3))); do
      [ "$s" -le "$tries" ] || continue
      local data="$work/$name-$s"
      if [ -n "$from" ]; then cp -r "$from" "$data"; else mkdir -p "$data"; fi
      (cd "$(dirname "$maker")" && XDG_DATA_HOME="$data" XDG_CONFIG_HOME="$data/config" XDG_CACHE_HOME="$data/cache" \
        dotnet "$maker" --out "$work/$name-$s.txt" --seed "$s" "$@" >"$work/$name-$s.log" 2>&1) &
    done
    wait
    for s in $(seq "$batch" $((batch + 3))); do
      local log="$work/$name-$s.log"
      [ -f "$log" ] && grep -q "^frame .*: done" "$log" || continue
      grep -q "^frame .*over, .*tickets 0," "$log" && continue
      [ -z "${need:-}" ] || grep -q "$need" "$log" || continue
      local frames
      frames=$(sed -n 's/^end \([0-9]*\)/\1/p' "$work/$name-$s.txt")
      if [ -z "$best" ] || [ "$frames" -lt "$best_frames" ]; then best=$s best_frames=$frames; fi
    done
    [ -n "$best" ] && break
  done
  [ -n "$best" ] || { echo "make-replays: no seed gave a $name session with tickets in every play (see $work)"; exit 1; }
  echo "make-replays: $name from seed $best, $best_frames frames:"
  grep "^frame .*over\|deposit done" "$work/$name-$best.log" | sed 's/^/  /'
  cp "$work/$name-$best.txt" "$work/$name.txt"
  rm -rf "$work/$name"
  cp -r "$work/$name-$best" "$work/$name"
}

# header FILE LINES...: puts comment lines under the file's first line.
header() {
  local file=$1; shift
  { head -n 1 "$file.tmp"; printf '# %s\n' "$@"; tail -n +2 "$file.tmp"; } >"$file"
  rm -f "$file.tmp"
}

# The other sessions start on first-play's data folder: its maker waits until the wall clock has passed
# its own (it runs faster than real time), so their plays come after its plays, as in the window.
make first-play "" --plays 2 --wait-for-clock
make returning-player "$work/first-play" --plays 2 --deposit
need="over, .*by the board" make whole-game "$work/first-play" --plays 1 --whole-game
cp "$work/first-play.txt" replays/first-play.txt.tmp
header replays/first-play.txt "A first session on a fresh install: the notification question, guest sign-in, the how-it-works" \
  "pages, two plays that each hit a ticket piece, ending on the game-over screen. Run it on an empty data" \
  "folder (see the README). Made by scripts/make-replays.sh."
cp "$work/returning-player.txt" replays/returning-player.txt.tmp
header replays/returning-player.txt "The same player started again after first-play.txt ran to its end: two more plays that each" \
  "hit a ticket piece, then the bank, where all its tickets are deposited. Made by scripts/make-replays.sh."
cp "$work/whole-game.txt" replays/whole-game.txt.tmp
header replays/whole-game.txt "The same player started again after first-play.txt ran to its end: one whole game, the paddle" \
  "kept under the ball until the board reaches the bottom row and ends it. Made by scripts/make-replays.sh."
rm -rf "$work"
