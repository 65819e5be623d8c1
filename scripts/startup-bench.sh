#!/usr/bin/env bash
# Start-up benchmark: the app against the plainest window of the same graphics library (bench/EmptyWindow,
# 540x960, one sprite, 60 fps), started alternately on one virtual screen, several runs each. Every figure is
# a ratio against the empty window measured in the same minutes, so a loaded machine moves both sides.
#
#   bash scripts/startup-bench.sh [--runs N] [--settle S] [--span S] [--plays N] [--no-build]
#
# Per run: the empty window, the app on a fresh data folder, the empty window again, the app as a returning
# player (a copy of a folder in which replays/first-play.txt was played and the app then started once to its
# lobby), and, with --plays N (default 10),
# the app on a copy of that folder replaying N more plays and a bank deposit (made once by tools/ReplayMaker)
# and staying in the lobby it comes back to (only its memory counts: a replay runs unpaced). For each start it takes
# the time from the process start to the first frame (the app: its first interactive lobby frame, from
# --lobby-report), then, S seconds later (--settle, default 5), the CPU time the whole process uses over the
# next --span seconds (default 10) and its resident memory at the end. It prints each run, the machine's load
# average around the runs and the medians.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
RUNS=5 SETTLE=5 SPAN=10 PLAYS=10 BUILD=1
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) RUNS=$2; shift 2 ;;
    --settle) SETTLE=$2; shift 2 ;;
    --span) SPAN=$2; shift 2 ;;
    --plays) PLAYS=$2; shift 2 ;;
    --no-build) BUILD=0; shift ;;
    *) echo "usage: $0 [--runs N] [--settle S] [--span S] [--plays N] [--no-build]" >&2; exit 2 ;;
  esac
done

# One private virtual screen for the whole benchmark.
if [ -z "${ORVEL_BENCH_SCREEN:-}" ]; then
  args=(--runs "$RUNS" --settle "$SETTLE" --span "$SPAN" --plays "$PLAYS")
  [ "$BUILD" = 0 ] && args+=(--no-build)
  exec env ORVEL_BENCH_SCREEN=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "${args[@]}"
fi

if [ "$BUILD" = 1 ]; then
  dotnet build "$ROOT/src/Client.Desktop" -c Release -nologo -v q >/dev/null
  dotnet build "$ROOT/bench/EmptyWindow" -c Release -nologo -v q >/dev/null
  [ "$PLAYS" -gt 0 ] && dotnet build "$ROOT/tools/ReplayMaker" -c Release -nologo -v q >/dev/null
fi
APP="$ROOT/src/Client.Desktop/bin/Release/net10.0/Orvel.dll"
EMPTY="$ROOT/bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll"
MAKER="$ROOT/tools/ReplayMaker/bin/Release/net10.0/ReplayMaker.dll"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
export ALSOFT_DRIVERS=null
TICKS=$(getconf CLK_TCK)
LONG=$((SETTLE + SPAN + 600))

# A player's folders (data, cache, config) under $1.
player_env() { echo "XDG_DATA_HOME=$1/data XDG_CACHE_HOME=$1/cache XDG_CONFIG_HOME=$1/config"; }
new_player() { mkdir -p "$1/data" "$1/cache" "$1/config"; }

cpu_ticks() { sed 's/^.*) //' "/proc/$1/stat" | awk '{ print $12 + $13 }'; }
rss_mb() { awk '/^VmRSS/ { printf "%.1f", $2 / 1024 }' "/proc/$1/status"; }

# measure NAME PATTERN LIMIT command...: starts the command, waits for "PATTERN N ms" in its output (at most
# LIMIT s), settles, measures, stops it. Prints "ms rss cpu-per-second", or "fail" when the line never came.
measure() {
  local name=$1 pattern=$2 limit=$3; shift 3
  local log="$WORK/$name.log"
  "$@" >"$log" 2>&1 &
  local pid=$! waited=0
  until grep -qs "$pattern [0-9]* ms" "$log"; do
    if ! kill -0 "$pid" 2>/dev/null || [ "$waited" -ge $((limit * 10)) ]; then
      kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
      cp "$log" "$WORK/../startup-bench-$name.log" 2>/dev/null || true
      echo fail; return
    fi
    sleep 0.1; waited=$((waited + 1))
  done
  local ms; ms=$(grep -o "$pattern [0-9]* ms" "$log" | head -1 | grep -o '[0-9]*' | tail -1)
  sleep "$SETTLE"
  local c0 t0 c1 t1 rss
  c0=$(cpu_ticks "$pid"); t0=$(date +%s.%N)
  sleep "$SPAN"
  c1=$(cpu_ticks "$pid"); t1=$(date +%s.%N); rss=$(rss_mb "$pid")
  kill -TERM "$pid" 2>/dev/null || true
  for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  awk -v ms="$ms" -v rss="$rss" -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v hz="$TICKS" \
    'BEGIN { printf "%s %s %.3f\n", ms, rss, (c1 - c0) / hz / (t1 - t0) }'
}

empty() { measure "empty-$1" "first frame" 60 dotnet "$EMPTY" "$LONG"; }
app() {
  local name=$1 dir=$2 pattern="first lobby frame" limit=180; shift 2
  case " $* " in *" --replay "*) pattern="lobby frame after the replay" limit=1800 ;; esac
  measure "app-$name" "$pattern" "$limit" env $(player_env "$dir") dotnet "$APP" --lobby-report "$LONG" "$@"
}

# The returning player: a fresh install that played the first session and has been to the lobby since (a start
# that reached it), so its folders hold what a player's do after a first day: the start-up profile of a start to
# the lobby and the graphics driver's compiled shaders of the lobby (the first-play replay ends on its game over).
echo "preparing the returning player ..."
new_player "$WORK/returning"
env $(player_env "$WORK/returning") dotnet "$APP" --replay "$ROOT/replays/first-play.txt" >"$WORK/prepare.log" 2>&1 \
  || { echo "the first-play replay failed:"; tail -20 "$WORK/prepare.log"; exit 1; }
env $(player_env "$WORK/returning") dotnet "$APP" --lobby-report 1 >>"$WORK/prepare.log" 2>&1 \
  || { echo "the returning player's first start to the lobby failed:"; tail -20 "$WORK/prepare.log"; exit 1; }
if [ "$PLAYS" -gt 0 ]; then
  # The plays are made on a copy of the returning player, so the window replays them on another copy.
  echo "making a replay of $PLAYS plays ..."
  cp -a "$WORK/returning" "$WORK/maker"
  env $(player_env "$WORK/maker") dotnet "$MAKER" --out "$WORK/plays.txt" --plays "$PLAYS" --deposit --frames $((20000 + PLAYS * 6000)) >"$WORK/maker.log" 2>&1 \
    || { echo "the replay maker failed:"; tail -20 "$WORK/maker.log"; exit 1; }
fi

rows=()
load_start=$(cut -d' ' -f1-3 /proc/loadavg)
printf '%-4s %28s %28s %28s %28s %28s\n' run "empty (ms MB cpu/s)" "fresh app" "empty" "returning app" "after plays"
for i in $(seq "$RUNS"); do
  e1=$(empty "$i-a")
  rm -rf "$WORK/fresh"; new_player "$WORK/fresh"
  f=$(app "fresh-$i" "$WORK/fresh")
  e2=$(empty "$i-b")
  rm -rf "$WORK/run"; cp -a "$WORK/returning" "$WORK/run"
  r=$(app "returning-$i" "$WORK/run")
  p="- - -"
  if [ "$PLAYS" -gt 0 ]; then
    rm -rf "$WORK/run"; cp -a "$WORK/returning" "$WORK/run"
    p=$(app "plays-$i" "$WORK/run" --replay "$WORK/plays.txt")
  fi
  printf '%-4s %28s %28s %28s %28s %28s\n' "$i" "$e1" "$f" "$e2" "$r" "$p"
  rows+=("$e1 | $f | $e2 | $r | $p")
done

echo "load average (1, 5, 15 min): $load_start at the first run, $(cut -d' ' -f1-3 /proc/loadavg) after the last"

# Medians, and the ratios of each app start to the empty window started just before it.
printf '%s\n' "${rows[@]}" | awk -F' [|] ' '
  function med(a, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return n == 0 ? "-" : (n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2)
  }
  function ok(s) { return s !~ /fail|-/ }
  {
    split($1, e1, " "); split($2, f, " "); split($3, e2, " "); split($4, r, " "); split($5, p, " ")
    if (ok($1)) { n++; em[n] = e1[1]; er[n] = e1[2]; ec[n] = e1[3] }
    if (ok($3)) { n++; em[n] = e2[1]; er[n] = e2[2]; ec[n] = e2[3] }
    if (ok($1) && ok($2)) { nf++; ff[nf] = f[1] / e1[1]; fr[nf] = f[2] - e1[2]; fc[nf] = f[3] / e1[3] }
    if (ok($3) && ok($4)) { nr++; rf[nr] = r[1] / e2[1]; rr[nr] = r[2] - e2[2]; rc[nr] = r[3] / e2[3]; rm[nr] = r[2] }
    if (ok($3) && ok($5)) { np++; pr[np] = p[2] - e2[2]; pg[np] = p[2] - r[2] }
  }
  END {
    printf "\nempty window, medians: first frame %s ms, resident %s MB, CPU %.3f s per s\n", med(em, n), med(er, n), med(ec, n)
    printf "first lobby frame / empty first frame:  returning %.2fx (goal 2x), fresh data folder %.2fx (goal 3x)\n", med(rf, nr), med(ff, nf)
    printf "resident memory in the lobby - empty:   returning %+.1f MB (goal +50 MB), fresh %+.1f MB\n", med(rr, nr), med(fr, nf)
    if (np > 0) printf "after the plays, back in the lobby:     %+.1f MB over the empty window, %+.1f MB over the returning start (goal +10 MB)\n", med(pr, np), med(pg, np)
    printf "CPU per second, idle lobby / empty:     returning %.2fx, fresh %.2fx (goal 3x)\n", med(rc, nr), med(fc, nf)
  }'
