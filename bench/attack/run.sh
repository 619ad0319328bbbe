#!/usr/bin/env bash
# The bounded attack benchmark on loopback: builds the server at a baseline commit (default: the one before the
# limits) and at the working tree, runs the same attacks against each and prints both. Stops by itself (a few minutes).
# Usage: bench/attack/run.sh [baseline-commit] [writer memory queries]
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
BASELINE=${1:-b137996}
shift || true
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

git -C "$ROOT" archive "$BASELINE" | tar -x -C "$WORK"
dotnet build -c Release -v q -nologo "$WORK/src/Pekora.Server" >/dev/null
dotnet build -c Release -v q -nologo "$ROOT/src/Pekora.Server" >/dev/null
dotnet build -c Release -v q -nologo "$ROOT/bench/Pekora.AttackBench" >/dev/null
BENCH="$ROOT/bench/Pekora.AttackBench/bin/Release/net10.0/Pekora.AttackBench.dll"

echo "== baseline $BASELINE"
timeout 900 dotnet "$BENCH" "$WORK/src/Pekora.Server/bin/Release/net10.0/Pekora.Server.dll" "$@"
echo "== working tree"
timeout 900 dotnet "$BENCH" "$ROOT/src/Pekora.Server/bin/Release/net10.0/Pekora.Server.dll" "$@"
