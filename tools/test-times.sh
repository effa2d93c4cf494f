#!/usr/bin/env bash
# The wall time of ./test.sh with the tests in parallel (as they run) and with every test taking
# turns (an assembly attribute turning parallelism off, added for the serial runs and removed
# again), alternated so that both see the same machine. The figures are for the whole suite,
# build included; run it on a quiet machine, and more rounds for steadier figures.
#   tools/test-times.sh [rounds]      (default 2)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-2}"
serial=tests/Atelier.Tests/AllSerial.cs
trap 'rm -f "$serial"' EXIT
for round in $(seq "$rounds"); do
  for mode in serial parallel; do
    if [ "$mode" = serial ]; then
      echo '[assembly: CollectionBehavior(DisableTestParallelization = true)]' > "$serial"
    else
      rm -f "$serial"
    fi
    log=$(mktemp)
    load=$(cut -d' ' -f1 /proc/loadavg)
    start=$(date +%s.%N)
    rc=0
    ./test.sh >"$log" 2>&1 || rc=$?
    end=$(date +%s.%N)
    tests=$(grep -o 'Failed: .*Duration: [^-]*' "$log" | tr -s ' ' || true)
    printf '%-8s round %d: %6.1f s wall, exit %d, load %s at start; %s\n' "$mode" "$round" "$(echo "$end - $start" | bc)" "$rc" "$load" "$tests"
    [ "$rc" -eq 0 ] || echo "  (the run failed: $log)"
    [ "$rc" -ne 0 ] || rm -f "$log"
  done
done
