#!/usr/bin/env bash
# Crash-safety soak: the real app, killed with SIGKILL at random moments, must never lose or double a
# credit. Not part of the ordinary test run (it takes minutes); run it by hand:
#
#   bash scripts/soak.sh [--rounds N] [--lanes L] [--minutes M] [--seed S] [--keep]
#
# With --minutes a lane starts no new round after M minutes (the totals say how many rounds ran).
# Rounds run in L lanes at once (4 by default). A lane has its own virtual screen and its own local server,
# a process of its own on a database in the lane's temporary folder, so the players of one lane never meet
# another's faults. Each round installs a new player (a fresh data folder) and plays a recorded session
# against the lane's server: either the first play (replays/first-play.txt: start, guest sign-in, two plays
# with ticket pieces) killed at a random moment of it, or that first play to its end and then the returning
# player's session (replays/returning-player.txt: two more plays with ticket pieces and a bank deposit)
# killed at a random moment of it. The replays run as fast as the machine allows.
#
# Once the player has signed in, one piece of server mischief is drawn: none, the server SIGKILLed and
# restarted on its database, the server killed until the app is (cut off), every answer delayed past the
# client's time-outs, or three answers lost after the server booked them. After the kill the app starts
# again on the same data folder (half the time killed again while it signs in and resends), and once more
# with the server healthy: a player who had signed in must reach the lobby again. A start that outlives its
# time is a problem; its threads' stacks are written beside its log when dotnet-stack is installed.
#
# At the end every player starts once more to send what it still holds, and each server's books are
# compared with what the app logged as queued ("credit queued" lines): every queued credit booked exactly
# once, none lost, none doubled. Every SQLite database must pass its integrity check. One line of totals
# ends the run; the exit code is 0 only when nothing was lost or doubled and every check held. Needs Xvfb,
# sqlite3 and curl.
set -uo pipefail
cd "$(dirname "$0")/.."

rounds=100 lanes=4 minutes=0 seed=$((RANDOM * 32768 + RANDOM)) keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --lanes) lanes=$2; shift 2 ;;
    --minutes) minutes=$2; shift 2 ;;
    --seed) seed=$2; shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "usage: $0 [--rounds N] [--lanes L] [--minutes M] [--seed S] [--keep]"; exit 2 ;;
  esac
done
for tool in Xvfb sqlite3 curl setsid; do
  command -v $tool >/dev/null || { echo "soak: $tool is needed"; exit 2; }
done
[ "$lanes" -lt 1 ] && lanes=1
[ "$lanes" -gt "$rounds" ] && lanes=$rounds
echo "soak: seed $seed, $rounds rounds in $lanes lanes, load $(cut -d' ' -f1-3 /proc/loadavg)"

dotnet build src/Client.Desktop -c Release -nologo -v q >/dev/null || { echo "soak: build failed"; exit 1; }
dotnet build src/LocalServer -c Release -nologo -v q >/dev/null || { echo "soak: build failed"; exit 1; }
app=$PWD/src/Client.Desktop/bin/Release/net10.0/Orvel.dll
srv=$PWD/src/LocalServer/bin/Release/net10.0/LocalServer.dll
first=$PWD/replays/first-play.txt
returning=$PWD/replays/returning-player.txt
first_frames=$(sed -n 's/^end \([0-9]*\)/\1/p' "$first") returning_frames=$(sed -n 's/^end \([0-9]*\)/\1/p' "$returning")
work=$(mktemp -d /tmp/orvel-soak.XXXXXX)
export ALSOFT_DRIVERS=null
started=$SECONDS
stack_tool=$(command -v dotnet-stack || ls ~/.dotnet/tools/dotnet-stack 2>/dev/null || true)

# lane L FIRST_ROUND ROUNDS: one lane's rounds; its counters and problems go to files in its folder.
lane() {
  local L=$1 from=$2 count=$3
  local dir="$work/lane-$L"
  mkdir -p "$dir"
  RANDOM=$((seed + 7919 * L))
  local kills=0 server_kills=0 lobby_expected=0 lobby_reached=0 starts=0 server_starts=0 last_log="" srv_pid="" base=""
  # The spans the kills are drawn from, in seconds, until a first play run to its end measures them.
  local span_first=60 span_returning=50 xvfb_pid display
  : >"$dir/problems"
  problem() { echo "$1" >>"$dir/problems"; }

  # The lane's screen, for every start of its app.
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$dir/display" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [ -s "$dir/display" ] && break; sleep 0.1; done
  display=":$(cat "$dir/display")"

  start_server() {
    local log="$dir/server-$((++server_starts)).log"
    : >"$log"
    dotnet "$srv" --LocalServer:Port=0 --LocalServer:Database="$dir/server.db" --LocalServer:EnableControl=true \
      --LocalServer:DrawIntervalSeconds=86400 >"$log" 2>&1 &
    srv_pid=$!
    for _ in $(seq 1 240); do
      base=$(sed -n 's/^Local server on \(http[^ ]*\).*/\1/p' "$log")
      [ -n "$base" ] && return 0
      kill -0 $srv_pid 2>/dev/null || break
      sleep 0.25
    done
    problem "the local server did not start (see $log)"; return 1
  }
  # (A bare "wait" would wait for the lane's screen too, which never ends.)
  kill_server() { [ -n "$srv_pid" ] || return 0; kill -9 $srv_pid 2>/dev/null; wait $srv_pid 2>/dev/null; srv_pid=""; }
  fault() { curl -s -o /dev/null -X POST -H 'Content-Type: application/json' -d "$1" "${base}_control/faults"; }
  clear_faults() { [ -n "$srv_pid" ] && curl -s -o /dev/null -X DELETE "${base}_control/faults"; }
  signed_in() { grep -q '"v_logincomplete"' "$1/orvel/analytics.jsonl" 2>/dev/null; }

  # The mischief drawn for this round, done once the player has signed in.
  local mischief=0 mischief_done=0 cut_off=0
  do_mischief() {
    mischief_done=1
    case $mischief in
      1) kill_server; server_kills=$((server_kills + 1)); start_server ;;
      2) kill_server; server_kills=$((server_kills + 1)); cut_off=1 ;;           # back only after the kill
      3) fault '{"Kind":"*","DelayMs":12000,"Times":0}' ;;                      # later than the client waits
      4) fault '{"Kind":"*","Drop":true,"AfterProcessing":true,"Times":3}' ;;  # booked, answer lost
    esac
  }

  # run_app DATA KILL_AFTER LIMIT ARGS...: one start of the app on a data folder against the lane's server.
  # KILL_AFTER tenths of a second > 0 kill it then; LIMIT seconds end a start that should have ended by then.
  run_app() {
    local data=$1 after=$2 limit=$3; shift 3
    local log="$data/run-$((++starts)).log" address=$base
    [ $cut_off = 1 ] && address="http://127.0.0.1:9/"
    last_log=$log
    DISPLAY=$display XDG_DATA_HOME="$data" XDG_CONFIG_HOME="$data/config" XDG_CACHE_HOME="$data/cache" \
      setsid dotnet "$app" --verbose --Server:BaseAddress="$address" "$@" >"$log" 2>&1 &
    local pid=$! tenths=0 code
    while kill -0 $pid 2>/dev/null; do
      if [ $mischief_done = 0 ] && signed_in "$data"; then do_mischief; fi
      if [ "$after" -gt 0 ] && [ $tenths -ge "$after" ]; then
        # The whole group, without warning.
        kill -9 -- -$pid 2>/dev/null; kills=$((kills + 1)); break
      fi
      if [ $tenths -ge $((limit * 10)) ]; then
        [ -n "$stack_tool" ] && [ "$after" -le 0 ] && timeout 60 "$stack_tool" report -p $pid >"$log.stack" 2>&1
        kill -9 -- -$pid 2>/dev/null
        [ "$after" -gt 0 ] || problem "a start outlived ${limit} s ($log)"
        break
      fi
      sleep 0.1; tenths=$((tenths + 1))
    done
    wait $pid 2>/dev/null; code=$?
    if [ "$after" -le 0 ] && [ $code -ne 0 ] && [ $code -ne 137 ] && [ $tenths -lt $((limit * 10)) ]; then problem "the app exited with $code ($log)"; fi
    if grep -q "Unhandled exception" "$log"; then problem "an unhandled exception ($log)"; fi
    last_tenths=$tenths
  }
  local last_tenths=0

  start_server || return
  local ran=0
  for round in $(seq "$from" $((from + count - 1))); do
    [ "$minutes" -gt 0 ] && [ $(( SECONDS - started )) -ge $((minutes * 60)) ] && break
    ran=$((ran + 1))
    local data="$dir/player-$round"
    mkdir -p "$data"
    mischief=$((RANDOM % 5)) mischief_done=0 cut_off=0
    if [ $((RANDOM % 2)) = 0 ]; then
      # The first play, killed somewhere in it.
      run_app "$data" $((20 + RANDOM % (span_first * 10))) 900 --replay "$first"
    else
      # The first play to its end (its length sets the span the next kills are drawn from), then the
      # returning player's session, killed somewhere in it.
      local keep_mischief=$mischief
      mischief=0
      run_app "$data" 0 900 --replay "$first"
      span_first=$(( last_tenths / 10 + 1 ))
      span_returning=$(( span_first * returning_frames / first_frames + 1 ))
      signed_in "$data" || problem "player $round never signed in during the first play ($last_log)"
      grep -q "credit queued: .*TicketEvent" "$last_log" || problem "the first play queued no ticket credit ($last_log)"
      mischief=$keep_mischief mischief_done=0
      do_mischief
      run_app "$data" $((20 + RANDOM % (span_returning * 10))) 900 --replay "$returning"
    fi
    # A restart, killed while it signs in and resends about half of the time.
    if [ $((RANDOM % 2)) = 0 ]; then run_app "$data" $((30 + RANDOM % 250)) 900 --lobby-report 30; fi
    # The round's mischief ends here, done or not (a player killed before signing in never drew it).
    clear_faults
    if [ -z "$srv_pid" ]; then start_server; fi
    cut_off=0 mischief_done=1
    # A healthy restart on the same folder: a player who had signed in reaches the lobby again.
    if signed_in "$data"; then
      lobby_expected=$((lobby_expected + 1))
      run_app "$data" 0 180 --lobby-report 5
      if grep -q "first lobby frame" "$last_log"; then lobby_reached=$((lobby_reached + 1))
      else problem "player $round did not reach the lobby again ($last_log)"; fi
    fi
    echo "soak: lane $L round $round done (mischief $mischief, kills so far $kills)"
  done

  # Every player sends what is left, with the server healthy.
  clear_faults
  if [ -z "$srv_pid" ]; then start_server; fi
  for data in "$dir"/player-*; do signed_in "$data" && run_app "$data" 0 180 --lobby-report 15; done
  kill_server
  kill $xvfb_pid 2>/dev/null; wait $xvfb_pid 2>/dev/null
  echo "$kills $server_kills $lobby_expected $lobby_reached $ran" >"$dir/counts"
}

per=$((rounds / lanes)) extra=$((rounds % lanes)) next=1
for L in $(seq 1 "$lanes"); do
  n=$((per + (L <= extra ? 1 : 0)))
  lane "$L" $next $n &
  next=$((next + n))
done
wait

# What the app queued, its last figure per record, against each server's books.
rounds_run=0 kills=0 server_kills=0 lobby_expected=0 lobby_reached=0 expected=0 expected_tickets=0 booked=0 booked_tickets=0
lost=0 doubled=0 unqueued=0 databases=0 damaged=0 moved=0
problems=()
for dir in "$work"/lane-*; do
  while IFS= read -r p; do problems+=("$p"); done <"$dir/problems"
  [ -f "$dir/counts" ] || { problems+=("lane $dir did not finish"); continue; }
  read -r k sk le lr ran <"$dir/counts"
  rounds_run=$((rounds_run + ran)) kills=$((kills + k)) server_kills=$((server_kills + sk)) lobby_expected=$((lobby_expected + le)) lobby_reached=$((lobby_reached + lr))
  check="$dir/check.db"
  : >"$dir/queued.tsv"
  for log in "$dir"/player-*/run-*.log; do
    [ -f "$log" ] || continue
    sed -n 's/.*credit queued: user=\([^ ]*\) event=\([^ ]*\) play=\([^ ]*\) tickets=\([0-9-]*\).*/\1\t\2\t\3\t\4/p' "$log" >>"$dir/queued.tsv"
  done
  sqlite3 "$check" <<SQL
CREATE TABLE queued(user_id TEXT, event TEXT, play_id TEXT, tickets INTEGER);
.mode tabs
.import $dir/queued.tsv queued
ATTACH '$dir/server.db' AS s;
CREATE TABLE expected AS SELECT user_id, event, play_id, MAX(rowid) AS last FROM queued GROUP BY user_id, event, play_id;
-- A credit earned before sign-in is queued under no user and taken over by the user who signs in: count it once, as theirs.
DELETE FROM expected WHERE user_id = '' AND EXISTS
  (SELECT 1 FROM expected o WHERE o.user_id <> '' AND o.event = expected.event AND o.play_id = expected.play_id);
CREATE TABLE booked AS SELECT user_id, trim(event_name, '_') AS event, play_id, COUNT(*) AS times, SUM(num) AS num
  FROM s.credits GROUP BY user_id, trim(event_name, '_'), play_id;
SQL
  q() { sqlite3 "$check" "ATTACH '$dir/server.db' AS s; $1"; }
  expected=$((expected + $(q "SELECT COUNT(*) FROM expected")))
  expected_tickets=$((expected_tickets + $(q "SELECT COALESCE(SUM(q.tickets),0) FROM expected e JOIN queued q ON q.rowid = e.last")))
  booked=$((booked + $(q "SELECT COUNT(*) FROM booked")))
  booked_tickets=$((booked_tickets + $(q "SELECT COALESCE(SUM(num),0) FROM booked")))
  lost=$((lost + $(q "SELECT COUNT(*) FROM expected e WHERE NOT EXISTS (SELECT 1 FROM booked b WHERE b.user_id=e.user_id AND b.event=e.event AND b.play_id=e.play_id)")))
  doubled=$((doubled + $(q "SELECT COUNT(*) FROM booked WHERE times > 1")))
  unqueued=$((unqueued + $(q "SELECT COUNT(*) FROM booked b WHERE NOT EXISTS (SELECT 1 FROM expected e WHERE b.user_id=e.user_id AND b.event=e.event AND b.play_id=e.play_id)")))
  for db in "$dir/server.db" "$dir"/player-*/orvel/settings.db; do
    [ -f "$db" ] || continue
    databases=$((databases + 1))
    result=$(sqlite3 "$db" "PRAGMA integrity_check" 2>&1)
    [ "$result" = ok ] || { damaged=$((damaged + 1)); problems+=("$db: $result"); }
  done
  moved=$((moved + $(ls "$dir"/player-*/orvel/ 2>/dev/null | grep -c -i 'damaged\|corrupt' || true)))
done
[ "$lost" = 0 ] || problems+=("$lost queued credit(s) never booked")
[ "$doubled" = 0 ] || problems+=("$doubled credit(s) booked more than once")
[ "$unqueued" = 0 ] || problems+=("$unqueued booked credit(s) the app never logged as queued")
[ "$expected" -gt 0 ] || problems+=("the replays queued no credit at all")

for p in "${problems[@]}"; do echo "soak: $p"; done
echo "soak totals: seed $seed, rounds $rounds_run of $rounds, lanes $lanes, load $(cut -d' ' -f1-3 /proc/loadavg), $(( (SECONDS - started) / 60 )) min, kills $kills, server kills $server_kills," \
  "credits expected $expected ($expected_tickets tickets), booked $booked ($booked_tickets tickets), lost $lost, doubled $doubled," \
  "databases checked $databases ($damaged failed the integrity check, $moved files moved aside)," \
  "lobby reached again $lobby_reached of $lobby_expected, problems ${#problems[@]}"
if [ $keep = 1 ] || [ ${#problems[@]} -ne 0 ]; then echo "soak: files kept in $work"; else rm -rf "$work"; fi
[ ${#problems[@]} -eq 0 ]
