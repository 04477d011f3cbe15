#!/bin/bash
# Verification with one and with two verifier instances on one PostgreSQL: 200 uploads of one run
# (50 players, 4 each) through an intake instance that verifies nothing, then each round's verifiers
# take the queue; the time counts from their start (their own start-up included) to an empty queue.
# Usage: bench/verify-instances.sh RUN.skreplay   (a run recorded by this same build, Debug)
# Needs psql and SKITTER_TEST_POSTGRES; works in the schema verify_bench, dropped at the end.
set -euo pipefail
REPLAY=$(realpath "$1")
ROOT=$(cd "$(dirname "$0")/.." && pwd)
DLL=$ROOT/src/SkitterPanic.Server/bin/Debug/net10.0/SkitterPanic.Server.dll
SCHEMA=verify_bench
CS="$SKITTER_TEST_POSTGRES;Search Path=$SCHEMA"
PSQL=$(python3 -c "import sys;d=dict(p.split('=',1) for p in sys.argv[1].split(';') if p);print(f\"host={d['Host']} port={d.get('Port','5432')} user={d['Username']} password={d['Password']} dbname={d['Database']} options=-csearch_path={sys.argv[2]}\")" "$SKITTER_TEST_POSTGRES" "$SCHEMA")
q() { psql "$PSQL" -qtAc "$1"; }
q "CREATE SCHEMA $SCHEMA"
common=(--Skitter:Store:Kind=Postgres "--Skitter:Store:ConnectionString=$CS" --Logging:LogLevel:Default=Warning
  --Skitter:Runs:UploadsPerWindow=100000 --Skitter:RateLimits:PerAddress=100000 --Skitter:RateLimits:PerAccount=100000 --Skitter:RateLimits:PerAccountAndAddress=100000)
start() { dotnet "$DLL" "${common[@]}" "$@" > /dev/null 2>&1 & echo $!; }
INTAKE=$(start --Urls=http://127.0.0.1:5941 --Skitter:Runs:Verify=false)
trap 'kill $INTAKE; q "DROP SCHEMA $SCHEMA CASCADE" 2> /dev/null' EXIT
sleep 4
for p in $(seq 1 50); do
  T=$(curl -s -X POST http://127.0.0.1:5941/v1/login/device -H 'content-type: application/json' \
    -d "{\"deviceId\":\"verify-bench-device-$p\",\"createAccount\":true,\"getPlayerProfile\":false}" | python3 -c "import json,sys;print(json.load(sys.stdin)['ticket'])")
  for r in 1 2 3 4; do
    curl -s -o /dev/null -X POST http://127.0.0.1:5941/v1/runs -H "authorization: Bearer $T" -H 'content-type: application/octet-stream' --data-binary "@$REPLAY"
  done
done
round() {
  local pids=() t0 t1
  t0=$(date +%s.%N)
  for i in $(seq 1 "$1"); do pids+=($(start --Urls=http://127.0.0.1:$((5950 + i)) --role verifier --Skitter:Runs:Workers="$2")); done
  while [ "$(q "SELECT count(*) FROM runs WHERE status IN ('pending', 'verifying', 'ranking')")" != "0" ]; do sleep 0.1; done
  t1=$(date +%s.%N)
  echo "instances=$1 workers=$2: $(q "SELECT status || ' ' || COALESCE(code, '') || ' ' || count(*) FROM runs GROUP BY status, code" | tr '\n' ' ') in $(echo "$t1 - $t0" | bc) s; taken more than once: $(q "SELECT count(*) FROM runs WHERE claim > 1")"
  kill "${pids[@]}"; wait "${pids[@]}" 2>/dev/null || true
  q "UPDATE runs SET status = 'pending', claim = 0, lease_until = NULL, value = NULL, code = NULL"
}
for _ in 1 2; do round 1 4; round 2 4; done
