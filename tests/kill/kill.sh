#!/usr/bin/env bash
# Kills the game at random moments and checks that the player's saved data survives.
#
#   tests/kill/kill.sh [RUNS] [DATA_DIR]
#
# Starts `Game --headless --autoplay runner` RUNS times (default 100) on one user data folder and sends each run
# SIGKILL at a random moment between start-up and the end of a whole run. After every kill it checks:
#   - prefs.json is still a JSON object of {"int"|"float"|"string": value} entries and was not set aside;
#   - the high score never went down, the coin balance and the consent answers are still there;
#   - analytics.db passes SQLite's integrity check and holds at least the events counted after the last kill;
#   - the next run (the restart after the kill) logged no damaged preferences and no unhandled exception.
# Needs jq and sqlite3. Prints one line per failure and the figures at the end; exit code 0 when nothing was lost.
set -uo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
runs="${1:-100}"
data="${2:-$(mktemp -d /tmp/kill-test.XXXXXX)}"
mkdir -p "$data"

for tool in jq sqlite3; do
  command -v "$tool" >/dev/null || { echo "kill test skipped: $tool is not installed"; exit 77; }
done

dotnet build "$root/src/Game/Game.csproj" -c Release -v quiet -nologo >"$data/build.log" 2>&1 || { cat "$data/build.log"; exit 2; }
game=(dotnet "$root/src/Game/bin/Release/net10.0/Game.dll" --headless --autoplay runner --seconds 300 --data-dir "$data")
coin_key="PUT SOME PLAYER PREFS KEY HERE" # InventoryManager.CURRENCY_KEY
coins=4321

pref() { jq -r --arg k "$1" '.[$k] | if . == null then "" else (.int // .float // .string | tostring) end' "$data/prefs.json"; }
events() { sqlite3 "file:$data/analytics.db?mode=ro" "SELECT count(*) FROM events" 2>/dev/null; }

# A first whole run gives the consent answers; then the file gets a coin balance, as the shop would write it, and a
# high score of 1, so that the runs that reach their summary before the kill save a higher one.
start=$(date +%s%N)
"${game[@]}" >"$data/run-0.log" 2>&1 || { echo "the first whole run failed:"; tail -5 "$data/run-0.log"; exit 2; }
whole_ms=$(( ($(date +%s%N) - start) / 1000000 ))
jq --arg k "$coin_key" --argjson c "$coins" '.[$k] = {"int": $c} | .highScore = {"int": 1}' "$data/prefs.json" >"$data/prefs.tmp" && mv "$data/prefs.tmp" "$data/prefs.json"
consent=$(jq -c 'with_entries(select(.key | startswith("orvane.consent.")))' "$data/prefs.json")
high=$(pref highScore)
count=$(events)
echo "a whole run takes $whole_ms ms; high score $high, $count events, consent $consent; data in $data"

failures=0 highs=0 min_kill=999999 max_kill=0
fail() { echo "run $1: $2"; failures=$((failures + 1)); }

for i in $(seq 1 "$runs"); do
  # Uniform over the whole run, start-up and the summary included.
  kill_ms=$(( 20 + RANDOM * (whole_ms + 200) / 32768 ))
  (( kill_ms < min_kill )) && min_kill=$kill_ms
  (( kill_ms > max_kill )) && max_kill=$kill_ms
  "${game[@]}" >"$data/run-$i.log" 2>&1 &
  pid=$!
  sleep "$(printf '%d.%03d' $((kill_ms / 1000)) $((kill_ms % 1000)))"
  kill -KILL "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null

  if ! jq -e 'type == "object" and all(.[]; type == "object" and length == 1 and (has("int") or has("float") or has("string")))' "$data/prefs.json" >/dev/null 2>&1; then
    fail "$i" "prefs.json does not read after a kill at $kill_ms ms"
    continue
  fi
  if ls "$data" | grep -qiE 'prefs\.json\.(corrupt|damaged)'; then fail "$i" "prefs.json was set aside: $(ls "$data" | grep -iE 'prefs\.json\.')"; fi
  now=$(pref highScore)
  if [ -z "$now" ] || (( now < high )); then fail "$i" "high score went from $high to '${now}' (kill at $kill_ms ms)"; else (( now > high )) && highs=$((highs + 1)); high=$now; fi
  [ "$(pref "$coin_key")" = "$coins" ] || fail "$i" "coin balance is '$(pref "$coin_key")', not $coins (kill at $kill_ms ms)"
  [ "$(jq -c 'with_entries(select(.key | startswith("orvane.consent.")))' "$data/prefs.json")" = "$consent" ] || fail "$i" "consent answers changed (kill at $kill_ms ms)"
  integrity=$(sqlite3 "$data/analytics.db" "PRAGMA integrity_check" 2>&1)
  [ "$integrity" = ok ] || fail "$i" "analytics.db: $integrity (kill at $kill_ms ms)"
  n=$(events)
  if [ -z "$n" ] || (( n < count )); then fail "$i" "analytics events went from $count to '${n}'"; else count=$n; fi
  restart_fault='Preferences file .* (unreadable|could not be read|has unreadable entries)|Preferences could not be saved|Unhandled exception|[Aa]nalytics.*(damaged|corrupt|malformed|set aside)'
  if (( i > 1 )) && grep -qE "$restart_fault" "$data/run-$i.log"; then
    fail "$i" "the restart after kill $((i - 1)) says: $(grep -m1 -E "$restart_fault" "$data/run-$i.log")"
  fi
done

# One last whole run must start from what the kills left and save its own high score.
"${game[@]}" >"$data/run-last.log" 2>&1 || fail last "the whole run after the kills failed: $(tail -1 "$data/run-last.log")"
grep -q '"result"' "$data/run-last.log" || fail last "the whole run after the kills printed no summary"

echo "kills: $runs, moments $min_kill-$max_kill ms after start (a whole run: $whole_ms ms); high score raised $highs times to $high;" \
     "analytics events $count; failures: $failures"
[ "$failures" -eq 0 ]
