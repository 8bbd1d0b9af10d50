#!/usr/bin/env bash
# Builds everything and runs every test project; prints a closing "N passed, N failed" line.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
dotnet test Marbloom.slnx -c Release 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
# A fixture's failure at the end of its class fails the run but no test of it: count each such class once.
cleanup=$(grep -Eo '\[Test (Class|Collection|Assembly) Cleanup Failure \([^)]*\)\]' "$log" | sort -u | wc -l)
failed=$((failed + cleanup))
rm -f "$log"
echo "tests: $passed passed, $failed failed"
exit $rc
