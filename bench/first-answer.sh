#!/usr/bin/env bash
# The first answer after a restart: a SQLite store with N scores in one ranking, the backend started
# on it, a ranking read every 20 ms until it answers code 0. Prints the time from the process start
# to that answer, where "/readyz" said places came from at that moment, when the index was filled
# and the backend's memory then. Usage: bench/first-answer.sh [SCORES] [RUNS] [FOLDER]; a FOLDER given is
# kept, and a store already in it is used as it is (filling ten million rows takes minutes).
set -euo pipefail
scores=${1:-10000000}
runs=${2:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Backend" -c Release -v q -nologo >/dev/null
backend="$root/src/Backend/bin/Release/net10.0/RingClash.Backend"
if [[ -n ${3:-} ]]; then
    data=$3
    mkdir -p "$data"
    trap 'kill "${pid:-}" 2>/dev/null || true' EXIT
else
    data=$(mktemp -d /tmp/first-answer-XXXXXX)
    trap 'kill "${pid:-}" 2>/dev/null || true; rm -rf "$data"' EXIT
fi
port=$((20000 + RANDOM % 30000))
url="http://127.0.0.1:$port"
game=1234567890

start() {
    "$backend" serve --data "$data" --account-port "$port" --parameter-port $((port + 1)) \
        --metrics-bind 127.0.0.1:$((port + 2)) --no-console >"$data/log" 2>&1 &
    pid=$!
}
stop() { kill "$pid"; wait "$pid" || true; }
content() { python3 -c 'import json,sys; a=json.load(sys.stdin); assert a["code"]==0, a; print(a["content"][sys.argv[1]])' "$1"; }

db="$data/backend.db"
if [[ ! -f $db ]]; then
    # One account with one score: the schema, the ranking's period and a caller for the reads.
    start
    until curl -sf "$url/healthz" >/dev/null; do sleep 0.1; done
    udid=$(curl -sf -d "imei=fa&androidId=fa&address=fa&mobileType=android&gameCode=$game" "$url/app/v1/mobile/register" | content kmUdid)
    account=$(curl -sf -d "kmUdid=$udid&platformType=guest&nikename=fa&mobileType=android&gameCode=$game" "$url/app/v1/member/register" | content kmAccount)
    curl -sf -d "kmUdid=$account&userHead=1&userName=fa&rankName=normal&userScore=500000&mobileType=android&gameCode=$game" "$url/app/v1/rank/upload" >/dev/null
    stop

    filling=$(date +%s.%N)
    sqlite3 "$db" >/dev/null <<SQL
PRAGMA journal_mode=WAL;
INSERT INTO scores (game_code, rank_name, period, km_account, user_name, user_head, score, achieved_ms, seq)
WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $scores - 1)
SELECT game_code, rank_name, period, 'seed-' || i, 'seed', 1, abs(random() % 10000000) / 10.0, achieved_ms, seq + i
FROM n, (SELECT * FROM scores WHERE km_account = '$account' AND period = -1);
UPDATE counters SET value = (SELECT MAX(seq) FROM scores) WHERE name = 'score_seq';
PRAGMA wal_checkpoint(TRUNCATE);
SQL
    echo "$account" >"$data/caller"
    printf 'filled in %.0f s\n' "$(echo "$(date +%s.%N) - $filling" | bc)"
fi
account=$(cat "$data/caller")
printf 'store: %s scores, %s MB\n' "$(sqlite3 "$db" 'SELECT COUNT(*) FROM scores')" "$(($(stat -c %s "$db") / 1000000))"

query="kmUdid=$account&rankName=normal&mobileType=android&gameCode=$game"
for run in $(seq "$runs"); do
    sync
    began=$(date +%s.%N)
    start
    opened=
    until answer=$(curl -s "$url/app/v1/rank/total?$query") && [[ $answer == *'"code":0'* ]]; do
        [[ -z $opened && -n $answer ]] && opened=$(date +%s.%N)
        sleep 0.02
    done
    answered=$(date +%s.%N)
    ready=$(curl -s "$url/readyz")
    rss_first=$(awk '/VmRSS/ {print int($2 / 1024)}' "/proc/$pid/status")
    until [[ $(curl -s "$url/readyz") == *'"places":"index"'* ]]; do sleep 0.05; done
    indexed=$(date +%s.%N)
    rss_index=$(awk '/VmRSS/ {print int($2 / 1024)}' "/proc/$pid/status")
    printf 'run %d: ports open %.2f s, first answer %.2f s (readyz then: %s), memory %d MB; index filled at %.2f s, memory %d MB; load %s\n' \
        "$run" "$(echo "${opened:-$answered} - $began" | bc)" "$(echo "$answered - $began" | bc)" "$ready" "$rss_first" "$(echo "$indexed - $began" | bc)" "$rss_index" \
        "$(cut -d' ' -f1-3 /proc/loadavg)"
    stop
done
