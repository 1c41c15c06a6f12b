#!/usr/bin/env bash
# The natives cache: a second run rebuilds nothing, and a build that fails leaves the cached
# libraries exactly as they were (and no scratch folder).
#   build/tests/natives-cache.sh        (builds both platforms first when they are not cached)
set -uo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
failures=0
check() { # name, condition...
  local name=$1
  shift
  if "$@"; then echo "ok    $name"; else echo "FAIL  $name"; failures=$((failures + 1)); fi
}

build/natives.sh linux-x64 win-x64 >/dev/null || { echo "FAIL  the first build failed"; exit 1; }
state() { find out/natives/linux-x64 out/natives/win-x64 -type f -printf '%p %s %T@\n' | sort; }
before=$(state)

build/natives.sh linux-x64 win-x64 >"$tmp/second" 2>&1
check "second run rebuilds nothing" grep -q "natives for linux-x64 are up to date" "$tmp/second"
check "second run rebuilds nothing (win-x64)" grep -q "natives for win-x64 are up to date" "$tmp/second"
check "second run leaves the files" test "$(state)" = "$before"

# A cross compiler of another version (so the stamp no longer matches) that cannot compile.
mkdir -p "$tmp/bin"
cat >"$tmp/bin/x86_64-w64-mingw32-gcc" <<'EOF'
#!/bin/sh
if [ "$1" = --version ]; then echo "x86_64-w64-mingw32-gcc (broken) 0.0"; exit 0; fi
echo "broken compiler" >&2
exit 1
EOF
chmod +x "$tmp/bin/x86_64-w64-mingw32-gcc"
PATH="$tmp/bin:$PATH" build/natives.sh win-x64 >"$tmp/broken" 2>&1
rc=$?
check "a failed build fails (exit $rc)" test $rc -eq 1
check "a failed build names the library" grep -q "building LuaJIT 2.1 for win-x64 failed" "$tmp/broken"
check "a failed build leaves the cache as it was" test "$(state)" = "$before"
check "a failed build leaves no scratch folder" test -z "$(compgen -G 'out/natives/build-*.*/' || true)"

[ $failures -eq 0 ] && echo "all passed" || { echo "$failures failed"; exit 1; }
