#!/usr/bin/env bash
# Builds, checks the formatting, and runs every test and self-check.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
source "$root/scripts/common.sh"
cd "$root"

install_packages "${window_packages[@]}" "${virtual_screen_packages[@]}"
build

passed=0
failed=0

check() {
  echo "== $*"
  if "$@" >artifacts/check.log 2>&1; then
    passed=$((passed + 1))
  else
    failed=$((failed + 1))
    tail -n 60 artifacts/check.log
  fi
}

# Adds up one column of the summary lines that each test project prints.
total() {
  sed -nE "s/^(Passed|Failed)! .*$1: +([0-9]+),.*/\2/p" artifacts/test.log | awk '{ sum += $1 } END { print sum + 0 }'
}

echo "== dotnet test"
status=0
dotnet test Tickroom.slnx -c Release --no-build -m:3 --results-directory artifacts/test-results \
  --blame-hang-timeout 5m --blame-hang-dump-type none 2>&1 | tee artifacts/test.log |
  grep --line-buffered -vE "^(Test run for|A total of|Data collector 'Blame' message: All|$)" || status=$?
passed=$(total Passed)
failed=$(total Failed)
# A test host that crashes or hangs reports no failed test of its own.
((status == 0 || failed > 0)) || failed=1

for suite in bitstream bytestream codec tcp udp websocket; do
  check ./run.sh selfcheck "$suite"
done
check dotnet format Tickroom.slnx --verify-no-changes --no-restore

echo "$passed passed, $failed failed"
((failed == 0))
