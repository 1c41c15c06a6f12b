#!/usr/bin/env bash
# Builds the native libraries the program ships with, from Debian's source packages:
#   build/natives.sh [--check] linux-x64 win-x64
# writes out/natives/<rid>/ (linux-x64: libluajit-5.1.so.2 cjson.so libchipmunk.so.7;
# win-x64: lua51.dll cjson.dll chipmunk.dll). A rid whose stamp matches (source versions, this
# script, the compiler) is left as it is. The sources are fetched once into out/natives/src/; delete
# that folder to fetch Debian's newest. --check only checks that the tools are installed.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
here="$root/build"
natives="$root/out/natives"
src="$natives/src"

fail() { echo "natives: $*" >&2; exit 2; }

need_tool() { # tool, Debian package
  command -v "$1" >/dev/null 2>&1 || fail "$1 is missing: install it with 'apt-get install $2'"
}

rids=()
check_only=false
for arg in "$@"; do
  case "$arg" in
    --check) check_only=true ;;
    linux-x64|win-x64) rids+=("$arg") ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) fail "unknown platform '$arg': give linux-x64 and/or win-x64" ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || fail "no platform given: give linux-x64 and/or win-x64"

# Every tool is checked before anything is fetched or built.
need_tool make make
need_tool gcc gcc # LuaJIT's build tools run on this machine for both platforms
need_tool dpkg-source dpkg-dev
need_tool apt-get apt
for rid in "${rids[@]}"; do
  if [ "$rid" = win-x64 ]; then need_tool x86_64-w64-mingw32-gcc mingw-w64; fi
done

$check_only && exit 0

jobs=$(nproc 2>/dev/null || echo 2)
[ "$jobs" -gt 4 ] && jobs=4

# ---- sources ---------------------------------------------------------------------------------------
packages=(luajit lua-cjson chipmunk)

have_sources() {
  local pkg
  for pkg in "${packages[@]}"; do
    compgen -G "$src/${pkg}_*.dsc" >/dev/null || return 1
    [ -f "$src/$pkg.dir" ] && [ -d "$src/$(cat "$src/$pkg.dir")" ] || return 1
  done
}

fetch_sources() {
  echo "fetching Debian sources: ${packages[*]} ..."
  # The archive entry lives in build/ and the lists in out/: /etc/apt is never read or changed.
  local apt=(apt-get -q -o "Dir::Etc::SourceList=$here/debian-sources.sources"
    -o Dir::Etc::SourceParts=/dev/null -o "Dir::State::Lists=$natives/apt/lists"
    -o Debug::NoLocking=1 -o Dir::Cache::pkgcache= -o Dir::Cache::srcpkgcache=
    -o APT::Sandbox::User=root)
  mkdir -p "$natives/apt/lists/partial"
  local tmp log
  tmp=$(mktemp -d "$natives/src.XXXXXX")
  log="$tmp.log"
  if ! "${apt[@]}" update >"$log" 2>&1 ||
    ! (cd "$tmp" && "${apt[@]}" source "${packages[@]}") >>"$log" 2>&1; then
    tail -n 20 "$log" >&2
    rm -rf "$tmp"
    echo "natives: could not fetch the Debian sources (log above; is deb.debian.org reachable?)" >&2
    exit 1
  fi
  local pkg dsc ver
  for pkg in "${packages[@]}"; do
    dsc=$(compgen -G "$tmp/${pkg}_*.dsc" | head -n 1)
    ver=$(sed -n 's/^Version: //p' "$dsc")
    # The unpacked folder is <package>-<upstream version>; remember it so nothing globs for it later.
    ver=${ver#*:}
    echo "$pkg-${ver%-*}" >"$tmp/$pkg.dir"
    if [ ! -d "$tmp/$pkg-${ver%-*}" ]; then
      rm -rf "$tmp" "$log"
      echo "natives: apt-get source $pkg left no $pkg-${ver%-*}/ folder" >&2
      exit 1
    fi
  done
  rm -f "$log"
  rm -rf "$src"
  mv "$tmp" "$src"
}

mkdir -p "$natives"
have_sources || fetch_sources

version_of() { sed -n 's/^Version: //p' "$(compgen -G "$src/${1}_*.dsc" | head -n 1)"; }
dir_of() { echo "$src/$(cat "$src/$1.dir")"; }

# ---- recipes ---------------------------------------------------------------------------------------
# Each runs in a scratch copy of the sources ($work) and leaves its library in $dest.

# Debian builds LuaJIT with its own Makefile's defaults (no GC64 on amd64 for this snapshot), as the
# amalgamated build; the program expects that ABI, so the same switches are used here.
luajit_linux() {
  make -C "$work/luajit/src" -j"$jobs" amalg CC=gcc PREFIX=/usr MULTILIB=lib/x86_64-linux-gnu \
    BUILDMODE=dynamic
  cp "$work/luajit/src/libluajit.so" "$dest/libluajit-5.1.so.2"
  strip --strip-unneeded "$dest/libluajit-5.1.so.2"
}

luajit_windows() {
  # The build tools (minilua, buildvm) run here, so they are built with the host's gcc.
  make -C "$work/luajit/src" -j"$jobs" amalg HOST_CC=gcc CROSS=x86_64-w64-mingw32- \
    TARGET_SYS=Windows TARGET_XLDFLAGS=-static-libgcc
  cp "$work/luajit/src/lua51.dll" "$dest/lua51.dll"
  x86_64-w64-mingw32-strip --strip-unneeded "$dest/lua51.dll"
}

cjson_sources=(lua_cjson.c strbuf.c fpconv.c)

# The module carries its own copy of luaL_setfuncs for Lua 5.1, which LuaJIT 2.1's lauxlib.h also
# declares; Debian builds against Lua 5.1's headers, where the name is free. Renaming the private copy
# keeps the module exactly as Debian's: it binds to no 5.2-style function of the loaded LuaJIT.
cjson_prepare() {
  sed -i 's/\bluaL_setfuncs\b/cjson_setfuncs/g' "$work/cjson/lua_cjson.c"
}

# The lua_* symbols stay undefined: they bind to the LuaJIT the program has already loaded, as
# Debian's module does.
cjson_linux() {
  cjson_prepare
  (cd "$work/cjson" && gcc -O3 -Wall -DNDEBUG -fPIC -shared -fstack-protector-strong \
    -D_FORTIFY_SOURCE=2 -I"$work/luajit/src" "${cjson_sources[@]}" \
    -Wl,-z,relro -Wl,-z,now -o "$dest/cjson.so")
  strip --strip-unneeded "$dest/cjson.so"
}

# Windows has no late binding: the module links against lua51.dll. mingw's own C99 printf makes
# numbers print as they do with glibc (msvcrt.dll writes three exponent digits: 1.5e-007).
cjson_windows() {
  cjson_prepare
  (cd "$work/cjson" && x86_64-w64-mingw32-gcc -O3 -Wall -DNDEBUG -D__USE_MINGW_ANSI_STDIO=1 \
    -DLUA_BUILD_AS_DLL -shared -static-libgcc -I"$work/luajit/src" "${cjson_sources[@]}" \
    "$dest/lua51.dll" -o "$dest/cjson.dll")
  x86_64-w64-mingw32-strip --strip-unneeded "$dest/cjson.dll"
}

chipmunk_flags=(-std=gnu99 -O2 -DNDEBUG -shared)

chipmunk_linux() {
  (cd "$work/chipmunk" && gcc "${chipmunk_flags[@]}" -fPIC -fstack-protector-strong -Iinclude src/*.c \
    -Wl,-soname,libchipmunk.so.7 -Wl,-z,relro -Wl,-z,now -lm -o "$dest/libchipmunk.so.7")
  strip --strip-unneeded "$dest/libchipmunk.so.7"
}

chipmunk_windows() {
  (cd "$work/chipmunk" && x86_64-w64-mingw32-gcc "${chipmunk_flags[@]}" -static-libgcc -Iinclude \
    src/*.c -o "$dest/chipmunk.dll")
  x86_64-w64-mingw32-strip --strip-unneeded "$dest/chipmunk.dll"
}

# ---- per platform ----------------------------------------------------------------------------------
stamp_for() { # rid
  local cc=gcc
  [ "$1" = win-x64 ] && cc=x86_64-w64-mingw32-gcc
  printf 'luajit %s\nlua-cjson %s\nchipmunk %s\nrecipe %s\ncompiler %s\n' \
    "$(version_of luajit)" "$(version_of lua-cjson)" "$(version_of chipmunk)" \
    "$(sha256sum "$here/natives.sh" | cut -d' ' -f1)" "$("$cc" --version | head -n 1)"
}

libraries_for() { # rid
  case "$1" in
    linux-x64) echo libluajit-5.1.so.2 cjson.so libchipmunk.so.7 ;;
    win-x64) echo lua51.dll cjson.dll chipmunk.dll ;;
  esac
}

is_current() { # rid, stamp
  local out="$natives/$1" lib
  [ -f "$out/BUILD-STAMP" ] && [ "$(cat "$out/BUILD-STAMP")" = "$2" ] || return 1
  for lib in $(libraries_for "$1"); do [ -s "$out/$lib" ] || return 1; done
}

step() { # what, function
  echo "building $1 for $rid ..."
  # A subshell outside any condition, so that errexit holds inside the recipe.
  local rc=0
  : >"$log"
  set +e
  (set -e; "$2") >>"$log" 2>&1
  rc=$?
  set -e
  if [ $rc -ne 0 ]; then
    tail -n 30 "$log" >&2
    echo "natives: building $1 for $rid failed (full log: $log)" >&2
    exit 1
  fi
}

scratch=""
trap '[ -z "$scratch" ] || rm -rf "$scratch"' EXIT

for rid in "${rids[@]}"; do
  stamp=$(stamp_for "$rid")
  if is_current "$rid" "$stamp"; then
    echo "natives for $rid are up to date"
    continue
  fi
  # Built in a scratch folder and moved into place whole, so a failed build leaves the old cache
  # (or none), never half of one.
  scratch=$(mktemp -d "$natives/build-$rid.XXXXXX")
  work="$scratch/work"
  dest="$scratch/$rid"
  log="$natives/build-$rid.log"
  mkdir -p "$work" "$dest"
  cp -a "$(dir_of luajit)" "$work/luajit"
  cp -a "$(dir_of lua-cjson)" "$work/cjson"
  cp -a "$(dir_of chipmunk)" "$work/chipmunk"
  if [ "$rid" = linux-x64 ]; then
    step "LuaJIT 2.1" luajit_linux
    step "Lua CJSON" cjson_linux
    step "Chipmunk2D 7" chipmunk_linux
  else
    step "LuaJIT 2.1" luajit_windows
    step "Lua CJSON" cjson_windows
    step "Chipmunk2D 7" chipmunk_windows
  fi
  echo "$stamp" >"$dest/BUILD-STAMP"
  rm -rf "$natives/$rid"
  mv "$dest" "$natives/$rid"
  rm -rf "$scratch"
  scratch=""
done
