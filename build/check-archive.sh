#!/usr/bin/env bash
# Checks a player's archive as publish.sh writes it:
#   build/check-archive.sh out/publish/gameshell-linux-x64.tar.gz
# one top folder; the program, its native libraries (exporting every function the program imports,
# needing nothing beyond the base system), Data/shell.json, the fonts with their licences, the icon
# and the built-in copy. Prints what it checked; exit 0 when all holds, 1 otherwise, 2 on bad usage.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
[ $# -eq 1 ] || { echo "usage: build/check-archive.sh ARCHIVE (.tar.gz or .zip)" >&2; exit 2; }
archive=$1
[ -f "$archive" ] || { echo "check-archive: $archive does not exist" >&2; exit 2; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
case "$archive" in
  *.tar.gz) tar -C "$tmp" -xzf "$archive"; listing=$(tar -tzf "$archive") ;;
  *.zip)
    if command -v unzip >/dev/null 2>&1; then
      unzip -q "$archive" -d "$tmp"; listing=$(unzip -Z1 "$archive")
    else
      python3 -m zipfile -e "$archive" "$tmp"; listing=$(python3 -m zipfile -l "$archive" | awk 'NR > 1 { print $1 }')
    fi ;;
  *) echo "check-archive: $archive is neither .tar.gz nor .zip" >&2; exit 2 ;;
esac

failures=0
ok() { echo "ok    $*"; }
bad() { echo "FAIL  $*"; failures=$((failures + 1)); }

tops=$(printf '%s\n' "$listing" | sed 's#^\./##; s#/.*##' | grep -v '^$' | sort -u)
echo "top folder: $tops"
if [ "$(printf '%s\n' "$tops" | wc -l)" -ne 1 ]; then
  bad "the archive holds more than one top entry"
fi
top=$(printf '%s\n' "$tops" | head -n 1)
dir="$tmp/$top"
case "$top" in
  gameshell-linux-x64) rid=linux-x64 ;;
  gameshell-win-x64) rid=win-x64 ;;
  *) bad "the top folder is '$top', not gameshell-linux-x64 or gameshell-win-x64"; exit 1 ;;
esac

if [ "$rid" = linux-x64 ]; then
  program=GameShell
  luajit=libluajit-5.1.so.2 cjson=cjson.so chipmunk=libchipmunk.so.7 raylib=libraylib.so
else
  program=GameShell.exe
  luajit=lua51.dll cjson=cjson.dll chipmunk=chipmunk.dll raylib=raylib.dll
fi

need_file() { if [ -s "$dir/$1" ]; then ok "$1"; else bad "$1 is missing"; fi; }

need_file "$program"
for lib in "$luajit" "$cjson" "$chipmunk" "$raylib"; do need_file "$lib"; done
for f in Data/shell.json Data/icon.png Data/Resources/BuildinFileManifest.json \
  Data/StreamingAssets/Bundles/DefaultPackage/DefaultPackage.version \
  Data/Fonts/DejaVuSans.ttf Data/Fonts/DejaVuSans-Bold.ttf Data/Fonts/DroidSansFallbackFull.ttf \
  Data/Fonts/fonts-dejavu-core.copyright Data/Fonts/fonts-droid-fallback.copyright; do
  need_file "$f"
done
pdbs=$(cd "$dir" && find . -name '*.pdb' | head -n 3)
if [ -z "$pdbs" ]; then ok "no .pdb files"; else bad "debug symbols shipped: $pdbs"; fi

# shell.json: JSON with every setting the program reads.
json="$dir/Data/shell.json"
if [ -f "$json" ]; then
  if command -v python3 >/dev/null 2>&1; then
    if python3 - "$json" <<'EOF'
import json, sys
s = json.load(open(sys.argv[1], encoding="utf-8"))
want = {"ossPath": str, "manifestPublicKey": str, "developmentBuild": bool, "developmentCdn": bool,
        "windowTitle": str, "windowIcon": str, "version": str}
wrong = [k for k, t in want.items() if not isinstance(s.get(k), t)]
if wrong:
    print("FAIL  shell.json: missing or mistyped: " + ", ".join(wrong)); sys.exit(1)
if not s["ossPath"].endswith("/"):
    print("FAIL  shell.json: ossPath does not end with /"); sys.exit(1)
EOF
    then ok "shell.json settings"; else failures=$((failures + 1)); fi
  else
    for key in ossPath manifestPublicKey developmentBuild developmentCdn windowTitle windowIcon version; do
      grep -q "\"$key\"" "$json" || bad "shell.json has no $key"
    done
  fi
fi

# Every function the program imports from a library, read from the import declarations.
imports_of() { # source files...
  perl -0ne 'while (/LibraryImport\((?:Lib|LuaNative\.Lib|Chipmunk\.Lib)\)[^;{]*?partial\s+[\w*<>]+\s+(\w+)\s*\(/g) { print "$1\n" }' "$@" | sort -u
}
exports_of() { # library
  if [ "$rid" = linux-x64 ]; then
    nm -D --defined-only "$1" | awk '{ print $3 }' | sed 's/@.*//' | sort -u
  else
    x86_64-w64-mingw32-objdump -p "$1" | sed -n '/\[Ordinal\/Name Pointer\] Table/,/^$/p' | awk '/\[ *[0-9]+\]/ { print $NF }' | sort -u
  fi
}
check_exports() { # library, source files...
  local lib=$1
  shift
  [ -s "$dir/$lib" ] || return 0
  local missing
  missing=$(comm -23 <(imports_of "$@") <(exports_of "$dir/$lib") | tr '\n' ' ')
  if [ -z "$missing" ]; then ok "$lib exports the $(imports_of "$@" | wc -l) functions the program imports"; else bad "$lib lacks: $missing"; fi
}
check_exports "$luajit" "$root"/src/Lua/Native/LuaNative*.cs "$root"/src/Lua/Binding/*.cs
check_exports "$chipmunk" "$root"/src/Engine/Physics2D/Native/Chipmunk.cs
if [ -s "$dir/$cjson" ]; then
  if exports_of "$dir/$cjson" | grep -qx luaopen_cjson; then ok "$cjson exports luaopen_cjson"; else bad "$cjson does not export luaopen_cjson"; fi
fi

# What the built libraries need: the base system only (Linux), Windows' own DLLs (Windows).
if [ "$rid" = linux-x64 ]; then
  base='^(libc\.so\.6|libm\.so\.6|libdl\.so\.2|libpthread\.so\.0|libgcc_s\.so\.1|ld-linux-x86-64\.so\.2)$'
  for lib in "$luajit" "$cjson" "$chipmunk"; do
    [ -s "$dir/$lib" ] || continue
    extra=$(readelf -d "$dir/$lib" | sed -n 's/.*(NEEDED).*\[\(.*\)\]/\1/p' | grep -Ev "$base" | tr '\n' ' ' || true)
    if [ -z "$extra" ]; then ok "$lib needs only the base system"; else bad "$lib needs $extra"; fi
  done
else
  base='^(KERNEL32\.dll|msvcrt\.dll|lua51\.dll)$'
  for lib in "$luajit" "$cjson" "$chipmunk"; do
    [ -s "$dir/$lib" ] || continue
    extra=$(x86_64-w64-mingw32-objdump -p "$dir/$lib" | sed -n 's/.*DLL Name: //p' | grep -Eiv "$base" | tr '\n' ' ' || true)
    if [ -z "$extra" ]; then ok "$lib needs only Windows' own DLLs"; else bad "$lib needs $extra"; fi
  done
fi

if [ "$failures" -eq 0 ]; then
  echo "all checks passed: $archive"
else
  echo "$failures check(s) failed: $archive"
  exit 1
fi
