#!/usr/bin/env bash
# Crash-safety soak: the real app, killed with SIGKILL at random moments, must never lose or double a
# credit. Not part of the ordinary test run (it takes minutes a round); run it by hand:
#
#   bash scripts/soak.sh [--rounds N] [--seed S] [--replay FILE] [--keep]
#
# The local server runs as its own process on a database in a temporary folder. Each round installs a
# new player (a fresh data folder) and plays the replay against the server, killing the app at a random
# moment; the app is then started again on the same data folder, sometimes killed again while it signs in
# and resends, and finally started once more, with the server healthy, to reach the lobby. Before a round
# the server may be killed (and restarted on its database), cut off for the round, made to answer later
# than the client waits, or made to lose its answers after booking them.
#
# At the end every player is started once more to send what it still holds, and the server's books are
# compared with what the app logged as queued ("credit queued" lines): every queued credit booked exactly
# once, none lost, none doubled. Every SQLite database must pass its integrity check and every player that
# had reached the lobby must reach it again. One line of totals ends the run; the exit code is 0 only when
# nothing was lost or doubled and every check held. Needs xvfb-run and sqlite3.
set -uo pipefail
cd "$(dirname "$0")/.."

rounds=100 seed=$((RANDOM * 32768 + RANDOM)) replay=replays/first-play.txt keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --seed) seed=$2; shift 2 ;;
    --replay) replay=$2; shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "usage: $0 [--rounds N] [--seed S] [--replay FILE] [--keep]"; exit 2 ;;
  esac
done
for tool in xvfb-run sqlite3 curl; do
  command -v $tool >/dev/null || { echo "soak: $tool is needed"; exit 2; }
done
RANDOM=$seed
echo "soak: seed $seed, $rounds rounds, replay $replay"

dotnet build src/Client.Desktop -c Release -nologo -v q >/dev/null || { echo "soak: build failed"; exit 1; }
dotnet build src/LocalServer -c Release -nologo -v q >/dev/null || { echo "soak: build failed"; exit 1; }
app=$PWD/src/Client.Desktop/bin/Release/net10.0/Orvel.dll
srv=$PWD/src/LocalServer/bin/Release/net10.0/LocalServer.dll
replay=$(realpath "$replay")
work=$(mktemp -d /tmp/orvel-soak.XXXXXX)
export ALSOFT_DRIVERS=null
problems=()
last_log="" kills=0 server_kills=0 lobby_expected=0 lobby_reached=0 starts=0
srv_pid="" base=""

start_server() {
  local log="$work/server-$((++server_starts)).log"
  dotnet "$srv" --LocalServer:Port=0 --LocalServer:Database="$work/server.db" --LocalServer:EnableControl=true \
    --LocalServer:DrawIntervalSeconds=3600 >"$log" 2>&1 &
  srv_pid=$!
  for _ in $(seq 1 120); do
    base=$(sed -n 's/^Local server on \(http[^ ]*\).*/\1/p' "$log")
    [ -n "$base" ] && return 0
    kill -0 $srv_pid 2>/dev/null || break
    sleep 0.5
  done
  echo "soak: the local server did not start (see $log)"; exit 1
}
kill_server() { [ -n "$srv_pid" ] && kill -9 $srv_pid 2>/dev/null; wait $srv_pid 2>/dev/null; srv_pid=""; }
fault() { curl -s -o /dev/null -X POST -H 'Content-Type: application/json' -d "$1" "${base}_control/faults"; }
clear_faults() { curl -s -o /dev/null -X DELETE "${base}_control/faults"; }
server_starts=0
start_server

signed_in() { grep -q '"v_logincomplete"' "$1/orvel/analytics.jsonl" 2>/dev/null; }

# run_app DATA ADDRESS KILL_AFTER ARGS... : one start of the app on a data folder; KILL_AFTER seconds > 0
# kill it at that moment, < 0 stop a run that outlives that many seconds, 0 let it end by itself.
run_app() {
  local data=$1 address=$2 after=$3; shift 3
  local log="$data/run-$((++starts)).log"
  last_log=$log
  XDG_DATA_HOME="$data" XDG_CONFIG_HOME="$data/config" XDG_CACHE_HOME="$data/cache" \
    setsid xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --verbose \
      --Server:BaseAddress="$address" "$@" >"$log" 2>&1 &
  local pid=$! waited=0 code
  while kill -0 $pid 2>/dev/null; do
    if [ "$after" -lt 0 ] && [ $waited -ge $((-after)) ]; then
      # A start that should have ended by now (a player who never reached the lobby keeps no report).
      kill -9 -- -$pid 2>/dev/null; break
    fi
    if [ "$after" -gt 0 ] && [ $waited -ge "$after" ]; then
      # The whole group: xvfb-run, its X server and the app itself, all without warning.
      kill -9 -- -$pid 2>/dev/null; kills=$((kills + 1)); break
    fi
    if [ $waited -ge 600 ]; then kill -9 -- -$pid 2>/dev/null; problems+=("a start hung for 10 minutes ($log)"); break; fi
    sleep 1; waited=$((waited + 1))
  done
  wait $pid 2>/dev/null; code=$?
  if [ "$after" -le 0 ] && [ $code -ne 0 ] && [ $code -ne 137 ] && [ $waited -lt 600 ]; then problems+=("the app exited with $code ($log)"); fi
  if grep -q "Unhandled exception" "$log"; then problems+=("an unhandled exception ($log)"); fi
}

dead="http://127.0.0.1:9/"
for round in $(seq 1 "$rounds"); do
  data="$work/player-$round"; mkdir -p "$data"
  mischief=$((RANDOM % 5))
  address=$base
  case $mischief in
    1) kill_server; server_kills=$((server_kills + 1)); start_server; address=$base ;;
    2) address=$dead ;;                                               # cut off for the whole round
    3) fault '{"Kind":"*","DelayMs":12000,"Times":0}' ;;              # later than the client waits
    4) fault '{"Kind":"*","Drop":true,"AfterProcessing":true,"Times":3}' ;; # booked, answer lost
  esac
  # The first start plays the replay and is killed somewhere in it (the replay takes 60 to 90 s on a busy machine).
  run_app "$data" "$address" $((5 + RANDOM % 80)) --replay "$replay"
  # A restart, killed while it signs in and resends about half of the time.
  if [ $((RANDOM % 2)) = 0 ]; then run_app "$data" "$address" $((3 + RANDOM % 25)) --lobby-report 30; fi
  clear_faults
  if [ $mischief = 2 ] && [ $((RANDOM % 2)) = 0 ]; then kill_server; server_kills=$((server_kills + 1)); start_server; fi
  # A healthy restart on the same folder: a player who had signed in reaches the lobby again.
  if signed_in "$data"; then had_lobby=1; else had_lobby=0; fi
  run_app "$data" "$base" $((had_lobby ? -120 : -30)) --lobby-report 15
  if [ $had_lobby = 1 ]; then
    lobby_expected=$((lobby_expected + 1))
    if grep -q "first lobby frame" "$last_log"; then lobby_reached=$((lobby_reached + 1))
    else problems+=("player $round did not reach the lobby again"); fi
  fi
  echo "soak: round $round done (mischief $mischief, kills so far $kills)"
done

# Everyone sends what is left, with the server healthy.
clear_faults
for data in "$work"/player-*; do signed_in "$data" && run_app "$data" "$base" -120 --lobby-report 15; done
kill_server

# What the app queued, its last figure per record, against the server's books.
check="$work/check.db"
: >"$work/queued.tsv"
for log in "$work"/player-*/run-*.log; do
  sed -n 's/.*credit queued: user=\([^ ]*\) event=\([^ ]*\) play=\([^ ]*\) tickets=\([0-9-]*\).*/\1\t\2\t\3\t\4/p' "$log" >>"$work/queued.tsv"
done
sqlite3 "$check" <<SQL
CREATE TABLE queued(user_id TEXT, event TEXT, play_id TEXT, tickets INTEGER);
.mode tabs
.import $work/queued.tsv queued
ATTACH '$work/server.db' AS s;
CREATE TABLE expected AS SELECT user_id, event, play_id, MAX(rowid) AS last FROM queued GROUP BY user_id, event, play_id;
CREATE TABLE booked AS SELECT user_id, trim(event_name, '_') AS event, play_id, COUNT(*) AS times, SUM(num) AS num
  FROM s.credits GROUP BY user_id, trim(event_name, '_'), play_id;
SQL
q() { sqlite3 "$check" "ATTACH '$work/server.db' AS s; $1"; }
expected=$(q "SELECT COUNT(*) FROM expected")
expected_tickets=$(q "SELECT COALESCE(SUM(q.tickets),0) FROM expected e JOIN queued q ON q.rowid = e.last")
booked=$(q "SELECT COUNT(*) FROM booked")
booked_tickets=$(q "SELECT COALESCE(SUM(num),0) FROM booked")
lost=$(q "SELECT COUNT(*) FROM expected e WHERE NOT EXISTS (SELECT 1 FROM booked b WHERE b.user_id=e.user_id AND b.event=e.event AND b.play_id=e.play_id)")
doubled=$(q "SELECT COUNT(*) FROM booked WHERE times > 1")
unqueued=$(q "SELECT COUNT(*) FROM booked b WHERE NOT EXISTS (SELECT 1 FROM expected e WHERE b.user_id=e.user_id AND b.event=e.event AND b.play_id=e.play_id)")
[ "$lost" = 0 ] || problems+=("$lost queued credit(s) never booked")
[ "$doubled" = 0 ] || problems+=("$doubled credit(s) booked more than once")
[ "$unqueued" = 0 ] || problems+=("$unqueued booked credit(s) the app never logged as queued")

databases=0 damaged=0
for db in "$work/server.db" "$work"/player-*/orvel/settings.db; do
  [ -f "$db" ] || continue
  databases=$((databases + 1))
  result=$(sqlite3 "$db" "PRAGMA integrity_check" 2>&1)
  [ "$result" = ok ] || { damaged=$((damaged + 1)); problems+=("$db: $result"); }
done
moved=$(ls "$work"/player-*/orvel/ 2>/dev/null | grep -c -i 'damaged\|corrupt' || true)

for p in "${problems[@]}"; do echo "soak: $p"; done
echo "soak totals: seed $seed, rounds $rounds, kills $kills, server kills $server_kills," \
  "credits expected $expected ($expected_tickets tickets), booked $booked ($booked_tickets tickets), lost $lost, doubled $doubled," \
  "databases $databases ($damaged failed the integrity check, $moved files moved aside)," \
  "lobby reached again $lobby_reached of $lobby_expected, problems ${#problems[@]}"
if [ $keep = 1 ] || [ ${#problems[@]} -ne 0 ]; then echo "soak: files kept in $work"; else rm -rf "$work"; fi
[ ${#problems[@]} -eq 0 ]
