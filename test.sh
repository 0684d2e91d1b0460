#!/usr/bin/env bash
# Builds everything and runs every test: the xunit projects, then the desktop smoke run under Xvfb.
# The last line is "N passed, N failed".
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

passed=0
failed=0

if ! dotnet build Cadenza.slnx -c Release -nologo -v quiet -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
dotnet test Cadenza.slnx -c Release --no-build -nologo -v quiet --logger "trx" --results-directory "$results" \
  -- RunConfiguration.TreatNoTestsAsError=false
test_rc=$?
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  p=$(grep -o '<UnitTestResult [^>]*outcome="Passed"' "$f" | wc -l)
  q=$(grep -o '<UnitTestResult [^>]*outcome="Failed"' "$f" | wc -l)
  passed=$((passed + p))
  failed=$((failed + q))
done
if [ "$test_rc" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "test run failed without a failing test (crash or load error)"
  failed=$((failed + 1))
fi

# Damaged inputs for every format the game reads, about 10 s each: any exception, hang or runaway allocation fails.
# The long run is in the README.
if dotnet tools/Fuzz/bin/Release/net10.0/Cadenza.Fuzz.dll --seconds 10 --out "$results/fuzz-findings"; then
  passed=$((passed + 1))
else
  echo "fuzzing found faults (see above); inputs are in fuzz-findings/"
  mkdir -p fuzz-findings && cp -r "$results/fuzz-findings/." fuzz-findings/ 2>/dev/null
  failed=$((failed + 1))
fi

# End to end: the desktop build in a real window under Xvfb.
for smoke in tests/smoke/*.sh; do
  [ -f "$smoke" ] || continue
  if bash "$smoke"; then
    passed=$((passed + 1))
  else
    echo "smoke test failed: $smoke"
    failed=$((failed + 1))
  fi
done

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
