#!/usr/bin/env bash
# Load benchmark of the database server on loopback, bounded in time (about three minutes).
# Servers (Pekora, nginx, bare Kestrel) are pinned to cores 0-3, load generators to the cores after them.
# Needs wrk and nginx (Debian: apt-get install wrk nginx-light). Usage: bench/server-load/run.sh [seconds-per-run] [reads,writes,fanout]
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
SECONDS_PER_RUN=${1:-10}
SECTIONS=${2:-reads,writes,fanout}
SERVER_CORES=0-3
LOAD_CORES=4-$(( $(nproc) - 1 ))
PEKORA_PORT=18080
NGINX_PORT=18081
BARE_PORT=18082
# shellcheck source=lib.sh
source "$(dirname "$0")/lib.sh"

dotnet build -c Release -v q -nologo "$ROOT/src/Pekora.Server" >/dev/null
dotnet build -c Release -v q -nologo "$ROOT/bench/Pekora.LoadBench" >/dev/null
SERVER_DLL="$ROOT/src/Pekora.Server/bin/Release/net10.0/Pekora.Server.dll"
BENCH_DLL="$ROOT/bench/Pekora.LoadBench/bin/Release/net10.0/Pekora.LoadBench.dll"

mkdir -p "$WORK/data" "$WORK/www"
taskset -c $SERVER_CORES dotnet "$SERVER_DLL" --data-dir "$WORK/data" --urls "http://127.0.0.1:$PEKORA_PORT" >"$WORK/pekora.log" 2>&1 &
PIDS+=($!)
wait_for "http://127.0.0.1:$PEKORA_PORT/health"
KEY=$(cat "$WORK/data/admin.key")

# The same bytes for every peer: stored in Pekora, then served by nginx and bare Kestrel as files.
for size in 2k:2048 200k:204800; do
  name=${size%%:*}; bytes=${size##*:}
  dotnet "$BENCH_DLL" payload "$WORK/payload-$name.json" "$bytes"
  curl -sf -X PUT --data-binary "@$WORK/payload-$name.json" "http://127.0.0.1:$PEKORA_PORT/v1/bench/n$name.json?auth=$KEY&print=silent"
  curl -sf "http://127.0.0.1:$PEKORA_PORT/v1/bench/n$name.json" -o "$WORK/www/n$name.json"
done
echo "payload sizes: $(stat -c '%n=%s' "$WORK"/www/*.json | xargs -n1 basename | tr '\n' ' ')"

cat >"$WORK/nginx.conf" <<NGINX
user root;
worker_processes 4;
daemon off;
pid $WORK/nginx.pid;
error_log $WORK/nginx-error.log;
events { worker_connections 4096; }
http {
  access_log off;
  keepalive_requests 100000000;
  types { application/json json; }
  charset utf-8;
  charset_types application/json;
  server {
    listen 127.0.0.1:$NGINX_PORT;
    root $WORK/www;
    location / { add_header Cache-Control no-cache; }
  }
}
NGINX
taskset -c $SERVER_CORES nginx -c "$WORK/nginx.conf" -p "$WORK" &
PIDS+=($!)
taskset -c $SERVER_CORES dotnet "$BENCH_DLL" bare --port $BARE_PORT --dir "$WORK/www" &
PIDS+=($!)
wait_for "http://127.0.0.1:$NGINX_PORT/n2k.json"
wait_for "http://127.0.0.1:$BARE_PORT/n2k.json"

ROUNDS=${ROUNDS:-3}
declare -A BEST_RPS BEST_P99

# One wrk run; keeps the best of the rounds, since other work on the machine only ever slows a run down.
run_wrk() {
  local label=$1 url=$2 out rps p99
  out=$(taskset -c "$LOAD_CORES" wrk -t4 -c64 -d"${SECONDS_PER_RUN}s" --latency "$url")
  rps=$(awk '/Requests\/sec/ {print $2}' <<<"$out")
  p99=$(awk '$1=="99%" {print $2}' <<<"$out")
  echo "  $label: $rps req/s, p99 $p99"
  if [[ -z ${BEST_RPS[$label]:-} ]] || awk "BEGIN {exit !($rps > ${BEST_RPS[$label]})}"; then
    BEST_RPS[$label]=$rps; BEST_P99[$label]=$p99
  fi
}

if [[ $SECTIONS == *reads* ]]; then
echo "== cached reads, 64 connections, ${SECONDS_PER_RUN}s per run, best of $ROUNDS rounds =="
for name in 2k 200k; do
  # Warm-up: JIT and the node's serialized bytes.
  taskset -c "$LOAD_CORES" wrk -t2 -c16 -d2s "http://127.0.0.1:$PEKORA_PORT/v1/bench/n$name.json" >/dev/null
  taskset -c "$LOAD_CORES" wrk -t2 -c16 -d2s "http://127.0.0.1:$BARE_PORT/n$name.json" >/dev/null
  for round in $(seq 1 "$ROUNDS"); do
    run_wrk "nginx $name" "http://127.0.0.1:$NGINX_PORT/n$name.json"
    run_wrk "bare kestrel $name" "http://127.0.0.1:$BARE_PORT/n$name.json"
    run_wrk "pekora $name" "http://127.0.0.1:$PEKORA_PORT/v1/bench/n$name.json"
  done
done
for label in "nginx 2k" "bare kestrel 2k" "pekora 2k" "nginx 200k" "bare kestrel 200k" "pekora 200k"; do
  printf '%-20s %12s req/s   p99 %s\n' "$label" "${BEST_RPS[$label]}" "${BEST_P99[$label]}"
done
fi
if [[ $SECTIONS == *writes* ]]; then
echo "== durable small writes (synchronous=FULL, group commit) =="
taskset -c "$LOAD_CORES" dotnet "$BENCH_DLL" writes --url "http://127.0.0.1:$PEKORA_PORT" --auth "$KEY" --connections 64 --seconds "$SECONDS_PER_RUN"

fi
if [[ $SECTIONS == *fanout* ]]; then
echo "== SSE fan-out =="
for listeners in 1000 10000; do
  printf 'pekora:       '
  taskset -c "$LOAD_CORES" dotnet "$BENCH_DLL" fanout --url "http://127.0.0.1:$PEKORA_PORT/v1/bench/fan.json" \
    --write-url "http://127.0.0.1:$PEKORA_PORT/v1/bench/fan.json?auth=$KEY" --listeners $listeners --writes 30
  printf 'bare kestrel: '
  taskset -c "$LOAD_CORES" dotnet "$BENCH_DLL" fanout --url "http://127.0.0.1:$BARE_PORT/sse" \
    --write-url "http://127.0.0.1:$BARE_PORT/sse.json" --listeners $listeners --writes 30
done
fi
