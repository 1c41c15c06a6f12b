#!/usr/bin/env bash
# Bad input to ./publish.sh: each case must end with exit 2 and one line naming the fault, and leave
# out/publish/ exactly as it was. Runs in seconds: no case gets as far as building.
#   build/tests/publish-input.sh
set -uo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# A key pair in the packer's format (raw 32-byte Ed25519 private key, base64) and an unrelated one.
pkcs8_prefix='\x30\x2e\x02\x01\x00\x30\x05\x06\x03\x2b\x65\x70\x04\x22\x04\x20'
new_key() { openssl genpkey -algorithm ed25519 -outform DER | tail -c 32 | base64 -w0 >"$1"; }
public_of() { { printf "$pkcs8_prefix"; base64 -d "$1"; } | openssl pkey -inform DER -pubout -outform DER | tail -c 32 | base64 -w0; }
new_key "$tmp/team.key"
new_key "$tmp/other.key"
team_pub=$(public_of "$tmp/team.key")
other_pub=$(public_of "$tmp/other.key")
printf 'not a key\n' >"$tmp/junk.key"
printf 'GIF89a' >"$tmp/not.png"

# A PATH that lacks one tool: every command of the real PATH linked into one folder but that one.
path_without() { # tool
  local dir="$tmp/path-without-$1" d f
  mkdir -p "$dir"
  IFS=: read -ra dirs <<<"$PATH"
  for d in "${dirs[@]}"; do
    for f in "$d"/*; do
      [ -x "$f" ] && [ ! -e "$dir/${f##*/}" ] && [ "${f##*/}" != "$1" ] && ln -s "$f" "$dir/${f##*/}"
    done
  done
  echo "$dir"
}

# The state of out/publish/ before: every path with its size and time.
snapshot() { [ -d out/publish ] && find out/publish -printf '%p %s %T@\n' | sort || echo none; }
before=$(snapshot)

failures=0
# expect NAME PATTERN -- ARGS...: exit 2, exactly one line on stderr matching PATTERN, nothing on
# stdout that says it built, out/publish unchanged.
expect() {
  local name=$1 pattern=$2
  shift 3
  local out err rc
  out=$("${run[@]}" ./publish.sh "$@" 2>"$tmp/err")
  rc=$?
  err=$(cat "$tmp/err")
  if [ $rc -ne 2 ] || [ "$(printf '%s\n' "$err" | wc -l)" -ne 1 ] || ! [[ "$err" =~ $pattern ]] || [ -n "$out" ]; then
    echo "FAIL  $name: exit $rc, stderr: $err${out:+, stdout: $out}"
    failures=$((failures + 1))
  else
    echo "ok    $name: $err"
  fi
}

run=(env)
expect "http off loopback" 'must use https' -- --cdn http://cdn.example.com/ --public-key "$team_pub" --key "$tmp/team.key"
expect "not absolute" 'not an absolute https address' -- --cdn cdn.example.com/game/ --public-key "$team_pub" --key "$tmp/team.key"
expect "other scheme" 'not an absolute https address' -- --cdn ftp://cdn.example.com/ --public-key "$team_pub" --key "$tmp/team.key"
expect "no host" 'not an absolute https address' -- --cdn https:///game/ --public-key "$team_pub" --key "$tmp/team.key"
expect "bad port" 'no valid port' -- --cdn https://cdn.example.com:70000/ --public-key "$team_pub" --key "$tmp/team.key"
expect "cdn without key" '--cdn needs --public-key' -- --cdn https://cdn.example.com/
expect "key without cdn" '--public-key needs --cdn' -- --public-key "$team_pub"
expect "key not base64" 'does not decode' -- --cdn https://cdn.example.com/ --public-key 'not*base64'
expect "key too short" 'does not decode' -- --cdn https://cdn.example.com/ --public-key QUJD
expect "key unpadded" 'does not decode' -- --cdn https://cdn.example.com/ --public-key "${team_pub%=}"
expect "pair mismatch" 'not the private key of --public-key' -- --cdn https://cdn.example.com/ --public-key "$other_pub" --key "$tmp/team.key"
expect "missing key file" 'does not exist' -- --key "$tmp/none.key"
expect "junk key file" 'not an Ed25519 private key' -- --key "$tmp/junk.key"
expect "bad version" 'is not a version' -- --version ../1.0
expect "icon not png" 'not a PNG' -- --icon "$tmp/not.png"
expect "option without value" '--title needs a value' -- --title
expect "unknown option" "unknown option '--cnd'" -- --cnd https://cdn.example.com/
run=(env "PATH=$(path_without x86_64-w64-mingw32-gcc)")
expect "no mingw" 'x86_64-w64-mingw32-gcc is missing: install it with .apt-get install mingw-w64.' --
run=(env "PATH=$(path_without gcc)")
expect "no gcc" 'gcc is missing: install it with .apt-get install gcc.' --
run=(env "PATH=$(path_without make)")
expect "no make" 'make is missing: install it with .apt-get install make.' --

if [ "$(snapshot)" != "$before" ]; then
  echo "FAIL  out/publish/ changed"
  failures=$((failures + 1))
fi
if compgen -G "out/publish-staging.*" >/dev/null; then
  echo "FAIL  a staging folder was left in out/"
  failures=$((failures + 1))
fi
[ $failures -eq 0 ] && echo "all passed" || { echo "$failures failed"; exit 1; }
