#!/usr/bin/env bash
# Durable small writes beside their floor, in one run on loopback: one thread straight on SQLite doing the same rows
# (Pekora.LoadBench floor), the server built at a baseline commit, and the server of the working tree, each through
# HTTP with 64 connections, in alternating rounds. The floor runs twice a round: 32 writes a commit (what a group
# commit can gather from 64 clients that each wait for their answer: the writes of the clients whose write is not in
# the commit on its way to disk) and 64 (every client's write in every commit, which only delaying commits could reach). Servers and the floor are pinned to cores 0-3, the load to the
# others; all files live in one temporary folder on the same disk. Stops by itself (about 3 minutes at 8 s per run).
# Usage: bench/server-load/writes.sh [baseline-commit] [seconds-per-run] [rounds]
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
BASELINE=${1:-main}
SECONDS_PER_RUN=${2:-8}
ROUNDS=${3:-3}
CONNECTIONS=64
SERVER_CORES=0-3
LOAD_CORES=4-$(( $(nproc) - 1 ))
PORTS=(18280 18281)
# shellcheck source=lib.sh
source "$(dirname "$0")/lib.sh"

mkdir -p "$WORK/baseline-src" "$WORK/floor"
git -C "$ROOT" archive "$BASELINE" | tar -x -C "$WORK/baseline-src"
dotnet build -c Release -v q -nologo "$WORK/baseline-src/src/Pekora.Server" >/dev/null
dotnet build -c Release -v q -nologo "$ROOT/src/Pekora.Server" >/dev/null
dotnet build -c Release -v q -nologo "$ROOT/bench/Pekora.LoadBench" >/dev/null
DLLS=("$WORK/baseline-src/src/Pekora.Server/bin/Release/net10.0/Pekora.Server.dll" "$ROOT/src/Pekora.Server/bin/Release/net10.0/Pekora.Server.dll")
NAMES=("baseline $BASELINE" "working tree")
BENCH_DLL="$ROOT/bench/Pekora.LoadBench/bin/Release/net10.0/Pekora.LoadBench.dll"

KEYS=()
for i in 0 1; do
  mkdir -p "$WORK/data$i"
  taskset -c $SERVER_CORES dotnet "${DLLS[$i]}" --data-dir "$WORK/data$i" --urls "http://127.0.0.1:${PORTS[$i]}" >"$WORK/server$i.log" 2>&1 &
  PIDS+=($!)
  wait_for "http://127.0.0.1:${PORTS[$i]}/health"
  KEYS+=("$(cat "$WORK/data$i/admin.key")")
  # Warm-up: JIT and the first pages of the file. A fresh server's rate climbs over its first 10-20 s of writes (its
  # hot paths recompiled, the thread pool grown), while the floor is steady from the start: measured cold, the first
  # round alone sits 20-30 % lower.
  taskset -c "$LOAD_CORES" dotnet "$BENCH_DLL" writes --url "http://127.0.0.1:${PORTS[$i]}" --auth "${KEYS[$i]}" --connections $CONNECTIONS --seconds 12 >/dev/null
done

rate() { sed -E 's/^[^:]*: ([0-9]+) writes\/s.*/\1/' <<<"$1"; }
declare -A ALL
echo "== durable small writes, $CONNECTIONS connections, ${SECONDS_PER_RUN}s per run, $ROUNDS rounds =="
for round in $(seq 1 "$ROUNDS"); do
  for batch in $(( CONNECTIONS / 2 )) $CONNECTIONS; do
    out=$(taskset -c $SERVER_CORES dotnet "$BENCH_DLL" floor --dir "$WORK/floor" --batch $batch --seconds "$SECONDS_PER_RUN")
    echo "  round $round, $out"; ALL[floor$batch]+="$(rate "$out") "
  done
  # The two servers take turns going first, so neither always follows the floor's file work.
  for i in $( [ $(( round % 2 )) -eq 1 ] && echo 0 1 || echo 1 0 ); do
    out=$(taskset -c "$LOAD_CORES" dotnet "$BENCH_DLL" writes --url "http://127.0.0.1:${PORTS[$i]}" --auth "${KEYS[$i]}" --connections $CONNECTIONS --seconds "$SECONDS_PER_RUN")
    echo "  round $round, ${NAMES[$i]}: $out"; ALL[$i]+="$(rate "$out") "
  done
done

median() { tr ' ' '\n' <<<"$1" | grep . | sort -n | awk '{v[NR]=$1} END {print (NR % 2) ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2}'; }
HALF=$(median "${ALL[floor$(( CONNECTIONS / 2 ))]}")
FULL=$(median "${ALL[floor$CONNECTIONS]}")
echo "== medians (writes/s) =="
printf '%-24s %8s\n' "sqlite floor, $(( CONNECTIONS / 2 )) a commit" "$HALF" "sqlite floor, $CONNECTIONS a commit" "$FULL"
for i in 0 1; do
  m=$(median "${ALL[$i]}")
  printf '%-24s %8s   %.2f x floor(%d)   %.2f x floor(%d)\n' "${NAMES[$i]}" "$m" "$(awk "BEGIN {print $m / $HALF}")" $(( CONNECTIONS / 2 )) "$(awk "BEGIN {print $m / $FULL}")" $CONNECTIONS
done
