#!/usr/bin/env bash
# Runs every test of Stardrift and prints the totals as the last line: "N passed, N failed".
# Installs what the tests need when it is missing and this is root with apt (Xvfb for the window
# tests, PostgreSQL for the score service's database tests, Unicode's data files for the username
# composition test); without them those tests are skipped.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

have_postgres() {
  compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || command -v initdb >/dev/null 2>&1
}

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
have_postgres || missing+=(postgresql)
# Unicode's normalisation conformance file, for the username composition test.
compgen -G "/usr/share/unicode/NormalizationTest.txt*" >/dev/null || missing+=(unicode-data)
if ((${#missing[@]})); then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${missing[*]} ..."
    if ! { DEBIAN_FRONTEND=noninteractive apt-get update -qq &&
           DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null; }; then
      echo "warning: could not install ${missing[*]}; the tests that need them are skipped" >&2
    fi
  else
    echo "warning: ${missing[*]} missing (as root: apt-get install ${missing[*]}); the tests that need them are skipped" >&2
  fi
fi

projects=$(grep -cE 'Project Path="tests/[^"]*\.Tests\.csproj"' Stardrift.slnx)
log=$(mktemp -t stardrift-test.XXXXXX)
trap 'rm -f "$log"' EXIT

status=0
if ! dotnet build Stardrift.slnx -nologo -v quiet 2>&1 | tee "$log"; then
  echo "The build failed; no test ran." >&2
  echo "0 passed, $projects failed"
  exit 1
fi

# A hung test is stopped (and reported as failed) long before CI's own limit.
dotnet test Stardrift.slnx --no-build -nologo --blame-hang-timeout 10m --blame-hang-dump-type none 2>&1 | tee "$log"
test_status=${PIPESTATUS[0]}

# One summary line per test assembly, e.g.
#   Passed!  - Failed:     0, Passed:    12, Skipped:     1, Total:    13, Duration: 1 s - X.Tests.dll (net10.0)
passed=0 failed=0 skipped=0 seen=0
while IFS= read -r line; do
  if [[ $line =~ (Passed|Failed)!\ +-\ +Failed:\ +([0-9]+),\ +Passed:\ +([0-9]+),\ +Skipped:\ +([0-9]+) ]]; then
    failed=$((failed + BASH_REMATCH[2]))
    passed=$((passed + BASH_REMATCH[3]))
    skipped=$((skipped + BASH_REMATCH[4]))
    seen=$((seen + 1))
  fi
done < "$log"

# A test assembly that crashed or never reported counts as one failure, so it cannot pass unseen.
if ((seen < projects)); then
  echo "$((projects - seen)) of $projects test projects reported no results" >&2
  failed=$((failed + projects - seen))
fi
if ((test_status != 0 && failed == 0)); then
  echo "dotnet test exited with $test_status" >&2
  failed=1
fi
((failed > 0)) && status=1

echo
((skipped > 0)) && echo "$skipped skipped (see the skip reasons above)"
echo "$passed passed, $failed failed"
exit $status
