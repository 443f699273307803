#!/usr/bin/env bash
# Sets up a fresh Debian machine (packages for the window, GL, fonts and Xvfb), builds, and runs
# every test project. The last line is the totals: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

if [ -x scripts/setup.sh ]; then
  scripts/setup.sh || { echo "set-up failed"; echo "0 passed, 1 failed"; exit 1; }
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
if ! dotnet build Brasswork.sln -c Release -nologo -v quiet; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

passed=0 failed=0 status=0
for proj in tests/*/*.csproj; do
  log=$(mktemp)
  dotnet test "$proj" -c Release --no-build -nologo 2>&1 | tee "$log"
  rc=${PIPESTATUS[0]}
  line=$(grep -E '(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+' "$log" | tail -n 1)
  if [ -n "$line" ]; then
    f=$(echo "$line" | sed -E 's/.*Failed: +([0-9]+),.*/\1/')
    p=$(echo "$line" | sed -E 's/.*Passed: +([0-9]+),.*/\1/')
    passed=$((passed + p)) failed=$((failed + f))
  elif [ "$rc" -ne 0 ]; then
    echo "$proj: the test run failed before reporting"
    failed=$((failed + 1))
  fi
  [ "$rc" -ne 0 ] && status=1
  rm -f "$log"
done

echo "$passed passed, $failed failed"
exit $status
