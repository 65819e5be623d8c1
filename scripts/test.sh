#!/usr/bin/env bash
# Builds the solution with warnings as errors and runs every test project.
# Ends with one line of totals: "N passed, N failed" (", N skipped" when some were).
set -uo pipefail
cd "$(dirname "$0")/.."
results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

dotnet build Orvel.slnx -c Release -warnaserror -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

# Tests never touch the player's real data folder.
export XDG_DATA_HOME="$results/xdg-data"
export XDG_CONFIG_HOME="$results/xdg-config"
export ALSOFT_DRIVERS=null
mkdir -p "$XDG_DATA_HOME" "$XDG_CONFIG_HOME"
# What the tests put in the temporary folder goes with this run; anything a test leaves there is named.
export TMPDIR="$results/tmp"
mkdir -p "$TMPDIR"

dotnet test Orvel.slnx -c Release --no-build --nologo --logger "trx" --results-directory "$results" -- RunConfiguration.TreatNoTestsAsError=false
status=$?
# (the test runner itself leaves two empty folders, and a killed child its debug pipes)
left=$(find "$TMPDIR" -mindepth 1 -maxdepth 1 ! -empty ! -name 'clr-debug-pipe-*' ! -name 'dotnet-diagnostic-*' -printf '%f ' 2>/dev/null)
[ -n "$left" ] && echo "left in the temporary folder by the tests: $left"

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  get() { echo "$line" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); fl=$(get failed); t=$(get total); e=$(get executed)
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
  skipped=$((skipped + ${t:-0} - ${e:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ "$status" -eq 0 ]
