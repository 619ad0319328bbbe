#!/usr/bin/env bash
# The server on PostgreSQL beside the server on SQLite, in one run on loopback: durable small writes through one
# node and spread over three, cached 2 KB reads per node, and stream fan-out to 10,000 listeners on one node and
# spread over three. A throwaway PostgreSQL cluster (Debian's package; run as nobody under root) lives in a temporary
# folder and is removed at the end. Usage: bench/server-load/postgres.sh [seconds-per-run] [writes,reads,fanout]
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
SECONDS_PER_RUN=${1:-8}
SECTIONS=${2:-writes,reads,fanout}
NODE_CORES=0-5
PG_CORES=6-9
LOAD_CORES=10-$(( $(nproc) - 1 ))
SQLITE_PORT=18180
NODE_PORTS=(18181 18182 18183)
PG_PORT=18190
PG_BIN=${PEKORA_POSTGRES_BIN:-$(pg_config --bindir)}
AS_PG=()
[ "$(id -u)" -eq 0 ] && AS_PG=(setpriv --reuid=nobody --regid=nogroup --clear-groups)
# shellcheck source=lib.sh
source "$(dirname "$0")/lib.sh"

stop_postgres() {
  [ -f "$WORK/pg/data/postmaster.pid" ] && "${AS_PG[@]}" "$PG_BIN/pg_ctl" -D "$WORK/pg/data" -m fast -w stop >/dev/null 2>&1 || true
}
AT_EXIT=stop_postgres

dotnet build -c Release -v q -nologo "$ROOT/src/Pekora.Server" >/dev/null
dotnet build -c Release -v q -nologo "$ROOT/bench/Pekora.LoadBench" >/dev/null
SERVER_DLL="$ROOT/src/Pekora.Server/bin/Release/net10.0/Pekora.Server.dll"
BENCH_DLL="$ROOT/bench/Pekora.LoadBench/bin/Release/net10.0/Pekora.LoadBench.dll"

mkdir -p "$WORK/pg"
# The cluster runs as nobody under root: it must reach its folder inside ours.
chmod 711 "$WORK"
[ ${#AS_PG[@]} -gt 0 ] && chown nobody "$WORK/pg"
"${AS_PG[@]}" "$PG_BIN/initdb" -D "$WORK/pg/data" -U pekora -A trust -E UTF8 --locale=C >/dev/null
# Durable commits as in production: fsync and synchronous_commit stay on.
"${AS_PG[@]}" taskset -c $PG_CORES "$PG_BIN/pg_ctl" -D "$WORK/pg/data" -l "$WORK/pg/log" -w -o \
  "-c listen_addresses=127.0.0.1 -c port=$PG_PORT -c unix_socket_directories=$WORK/pg -c max_connections=500 -c shared_buffers=256MB" start >/dev/null
psql() { "$PG_BIN/psql" -h 127.0.0.1 -p $PG_PORT -U pekora -d postgres -qAt "$@"; }
psql -c "CREATE DATABASE pekora;"
CONN="Host=127.0.0.1;Port=$PG_PORT;Username=pekora;Database=pekora;Maximum Pool Size=100"

fsync_rate() {
  "${AS_PG[@]}" "$PG_BIN/pg_test_fsync" -s 2 -f "$WORK/pg/fsync.test" | sed -n '/one 8kB write/,/^$/p' | grep -E '^ +fdatasync' | head -1
}
echo "== the disk: one 8 kB write then sync (pg_test_fsync), the rate a single unbatched durable commit could reach =="
fsync_rate

mkdir -p "$WORK/sqlite"
taskset -c $NODE_CORES dotnet "$SERVER_DLL" --data-dir "$WORK/sqlite" --urls "http://127.0.0.1:$SQLITE_PORT" >"$WORK/sqlite.log" 2>&1 &
PIDS+=($!)
KEYS=()
for i in 0 1 2; do
  mkdir -p "$WORK/node$i"
  taskset -c $NODE_CORES dotnet "$SERVER_DLL" --data-dir "$WORK/node$i" --urls "http://127.0.0.1:${NODE_PORTS[$i]}" \
    --storage postgres --postgres "$CONN" >"$WORK/node$i.log" 2>&1 &
  PIDS+=($!)
  wait_for "http://127.0.0.1:${NODE_PORTS[$i]}/health"
  KEYS+=("$(cat "$WORK/node$i/admin.key")")
done
wait_for "http://127.0.0.1:$SQLITE_PORT/health"
SQLITE_KEY=$(cat "$WORK/sqlite/admin.key")
NODE_URLS=$(printf 'http://127.0.0.1:%s,' "${NODE_PORTS[@]}"); NODE_URLS=${NODE_URLS%,}
NODE_KEYS=$(IFS=,; echo "${KEYS[*]}")

load() { taskset -c "$LOAD_CORES" dotnet "$BENCH_DLL" "$@"; }

# PostgreSQL's own counts around a run: commits (every transaction, the nodes' reads of the head too) and WAL syncs
# (the fsyncs a durable commit waits for), per second, and writes per sync; shows whether the disk was the limit.
pg_counts() { psql -d pekora -c "SELECT (SELECT xact_commit FROM pg_stat_database WHERE datname = 'pekora') || ' ' || wal_sync FROM pg_stat_wal"; }
pg_writes() {
  local before after out
  before=$(pg_counts)
  out=$(load writes "$@")
  after=$(pg_counts)
  echo "$out"
  echo "$before $after $out" | awk -v s="$SECONDS_PER_RUN" '{ w = $7; syncs = ($4 - $2) / s; per = syncs ? w / syncs : 0;
    printf "                           postgres: %.0f commits/s, %.0f WAL syncs/s, %.1f writes per sync\n", ($3 - $1) / s, syncs, per }'
}

if [[ $SECTIONS == *writes* ]]; then
echo "== durable small writes, 64 connections, ${SECONDS_PER_RUN}s each (after a 2 s warm-up per server, not counted) =="
# Each server's first seconds run cold code and insert where later runs overwrite: warmed alike, the runs compare alike.
load writes --url "http://127.0.0.1:$SQLITE_PORT" --auth "$SQLITE_KEY" --connections 64 --seconds 2 >/dev/null
for i in 0 1 2; do load writes --url "http://127.0.0.1:${NODE_PORTS[$i]}" --auth "${KEYS[$i]}" --connections 64 --seconds 2 >/dev/null; done
printf 'sqlite, one server:        '; load writes --url "http://127.0.0.1:$SQLITE_PORT" --auth "$SQLITE_KEY" --connections 64 --seconds "$SECONDS_PER_RUN"
printf 'postgres, one node:        '; pg_writes --url "http://127.0.0.1:${NODE_PORTS[0]}" --auth "${KEYS[0]}" --connections 64 --seconds "$SECONDS_PER_RUN"
printf 'postgres, three nodes:     '; pg_writes --url "$NODE_URLS" --auth "$NODE_KEYS" --connections 64 --seconds "$SECONDS_PER_RUN"
printf 'sqlite, one server again:  '; load writes --url "http://127.0.0.1:$SQLITE_PORT" --auth "$SQLITE_KEY" --connections 64 --seconds "$SECONDS_PER_RUN"
echo "the disk again after the writes:"
fsync_rate
fi

if [[ $SECTIONS == *reads* ]]; then
echo "== cached 2 KB reads, 64 connections, ${SECONDS_PER_RUN}s each =="
load payload "$WORK/payload-2k.json" 2048
curl -sf -X PUT --data-binary "@$WORK/payload-2k.json" "http://127.0.0.1:$SQLITE_PORT/v1/bench/n2k.json?auth=$SQLITE_KEY&print=silent"
curl -sf -X PUT --data-binary "@$WORK/payload-2k.json" "http://127.0.0.1:${NODE_PORTS[0]}/v1/bench/n2k.json?auth=${KEYS[0]}&print=silent"
for port in "${NODE_PORTS[@]}"; do
  until [ "$(curl -sf "http://127.0.0.1:$port/v1/bench/n2k.json" | wc -c)" -ge 2000 ]; do sleep 0.1; done
done
load reads --url "http://127.0.0.1:$SQLITE_PORT/v1/bench/n2k.json" --connections 16 --seconds 2 >/dev/null
load reads --url "http://127.0.0.1:${NODE_PORTS[0]}/v1/bench/n2k.json" --connections 16 --seconds 2 >/dev/null
for round in 1 2; do
  printf 'sqlite, one server:        '; load reads --url "http://127.0.0.1:$SQLITE_PORT/v1/bench/n2k.json" --connections 64 --seconds "$SECONDS_PER_RUN"
  printf 'postgres, one node:        '; load reads --url "http://127.0.0.1:${NODE_PORTS[0]}/v1/bench/n2k.json" --connections 64 --seconds "$SECONDS_PER_RUN"
done
fi

if [[ $SECTIONS == *fanout* ]]; then
echo "== stream fan-out to 10,000 listeners, 30 writes 100 ms apart =="
STREAMS=$(printf 'http://127.0.0.1:%s/v1/bench/fan.json,' "${NODE_PORTS[@]}"); STREAMS=${STREAMS%,}
printf 'sqlite, one server:        '; load fanout --url "http://127.0.0.1:$SQLITE_PORT/v1/bench/fan.json" \
  --write-url "http://127.0.0.1:$SQLITE_PORT/v1/bench/fan.json?auth=$SQLITE_KEY" --listeners 10000 --writes 30
printf 'postgres, one node:        '; load fanout --url "http://127.0.0.1:${NODE_PORTS[0]}/v1/bench/fan.json" \
  --write-url "http://127.0.0.1:${NODE_PORTS[0]}/v1/bench/fan.json?auth=${KEYS[0]}" --listeners 10000 --writes 30
printf 'postgres, three nodes:     '; load fanout --url "$STREAMS" \
  --write-url "http://127.0.0.1:${NODE_PORTS[0]}/v1/bench/fan.json?auth=${KEYS[0]}" --listeners 10000 --writes 30
fi
