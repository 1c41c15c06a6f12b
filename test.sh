#!/usr/bin/env bash
# Runs every test. Tests that draw need a display: the whole run goes under Xvfb when none is set.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
install_deps test

if [ -z "${DISPLAY:-}" ] && [ "${GAMESHELL_UNDER_XVFB:-}" != 1 ]; then
  export GAMESHELL_UNDER_XVFB=1
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

status=0
passed=0
failed=0
for project in tests/*/*.Tests.csproj; do
  name=$(basename "$project" .csproj)
  log=$(mktemp)
  if dotnet test "$project" --nologo "$@" 2>&1 | tee "$log"; then :; else status=1; fi
  p=$(grep -Eo 'Passed: +[0-9]+' "$log" | grep -Eo '[0-9]+' | tail -1 || true)
  f=$(grep -Eo 'Failed: +[0-9]+' "$log" | grep -Eo '[0-9]+' | tail -1 || true)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
  if [ -z "$p" ] && [ -z "$f" ]; then
    echo "$name: no test result (build failure?)" >&2
    status=1
  fi
  rm -f "$log"
done
echo "$passed passed, $failed failed"
exit $status
