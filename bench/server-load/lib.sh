# Shared by the load scripts (sourced): a temporary folder, the servers started (their pids in PIDS), and stopping
# them and removing the folder when the script ends, however it ends. A script may set AT_EXIT to a function run
# after the servers stop and before the folder goes.
WORK=$(mktemp -d)
PIDS=()
AT_EXIT=

cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  [ -n "$AT_EXIT" ] && "$AT_EXIT"
  rm -rf "$WORK"
}
trap cleanup EXIT

# wait_for URL: up to 20 s for the address to answer.
wait_for() {
  for _ in $(seq 1 200); do curl -sf -o /dev/null "$1" && return 0; sleep 0.1; done
  echo "not reachable: $1" >&2; exit 1
}
