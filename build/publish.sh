#!/usr/bin/env bash
# Makes the player's builds: out/publish/gameshell-linux-x64.tar.gz and gameshell-win-x64.zip, each
# one folder with the program, its native libraries, fonts, the built-in copy of the packed content
# and Data/shell.json; beside them the CDN tree of that version (cdn/) and sizes.txt.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

usage() {
  cat <<'EOF'
Usage: ./publish.sh [--cdn URL --public-key KEY] [--version V] [--key FILE] [--title T] [--icon PNG] [--dev]

Writes out/publish/gameshell-linux-x64.tar.gz, out/publish/gameshell-win-x64.zip, the CDN tree of the
packed content (out/publish/cdn/, to upload to the CDN) and out/publish/sizes.txt.

  --cdn URL          the CDN base address the program downloads from: https, or http on loopback
                     (127.0.0.1, localhost, [::1]). Given together with --public-key. Without both, the
                     build uses the development CDN http://127.0.0.1:8080/ (tools/DevServer's port)
                     and the development key, and the program says so when it starts.
  --public-key KEY   the manifest public key (base64 Ed25519 public key, as the packer prints it:
                     "manifest public key: ..."): the program trusts only manifests it signed.
  --version V        the program's version and the package version of the built-in content
                     (letters, digits, '.', '_', '-'; default 1.0.0).
  --key FILE         the Ed25519 private key file that signs the packed content (base64, as the packer
                     writes it; default: the development key ~/.config/gameshell/manifest-signing.key).
                     With --public-key it must be that key's private half.
  --title T          the window title (default "GameShell").
  --icon PNG         the window icon (default content/icon.png, else build/icon.png).
  --dev              a development build: the developer overlay and --dev are available.
  -h, --help         this text.

The native libraries are built from Debian's source packages by build/natives.sh (cached in out/natives/).
EOF
}

# One line saying what is wrong and what to give, and nothing written.
bad() { echo "publish: $*" >&2; exit 2; }

cdn="" public_key="" version="1.0.0" key_file="" title="GameShell" icon="" dev=false
have_cdn=false have_public_key=false

need_value() { # option, remaining argument count
  [ "$2" -ge 2 ] || bad "$1 needs a value (see ./publish.sh --help)"
}

while [ $# -gt 0 ]; do
  case "$1" in
    --cdn) need_value "$1" $#; cdn=$2; have_cdn=true; shift 2 ;;
    --public-key) need_value "$1" $#; public_key=$2; have_public_key=true; shift 2 ;;
    --version) need_value "$1" $#; version=$2; shift 2 ;;
    --key) need_value "$1" $#; key_file=$2; shift 2 ;;
    --title) need_value "$1" $#; title=$2; shift 2 ;;
    --icon) need_value "$1" $#; icon=$2; shift 2 ;;
    --dev) dev=true; shift ;;
    -h|--help) usage; exit 0 ;;
    *) bad "unknown option '$1' (see ./publish.sh --help)" ;;
  esac
done

# ---- validation: everything before anything is written ----------------------------------------------

if $have_cdn && ! $have_public_key; then
  bad "--cdn needs --public-key KEY too (the manifest public key of the key that signs that CDN's packages)"
fi
if $have_public_key && ! $have_cdn; then
  bad "--public-key needs --cdn URL too (the CDN whose packages that key signs)"
fi

# The program's own rule: an absolute address, https, or plain http only on loopback.
host_re='([A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?\.)*[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?|\[[0-9A-Fa-f:.]+\]'
path_re="(/[A-Za-z0-9._~!\$&'()*+,;=:@%/-]*)?"
port_re='(:[0-9]{1,5})?'
if $have_cdn; then
  if [[ "$cdn" =~ ^https://($host_re)$port_re$path_re$ ]]; then
    :
  elif [[ "$cdn" =~ ^http://(127\.0\.0\.1|localhost|\[::1\])$port_re$path_re$ ]]; then
    :
  elif [[ "$cdn" =~ ^http:// ]]; then
    bad "--cdn '$cdn' must use https (plain http is accepted only on loopback: 127.0.0.1, localhost, [::1])"
  else
    bad "--cdn '$cdn' is not an absolute https address; give one such as https://cdn.example.com/game/"
  fi
  if [[ "$cdn" =~ :([0-9]+)(/|$) ]] && { [ "${BASH_REMATCH[1]}" -lt 1 ] || [ "${BASH_REMATCH[1]}" -gt 65535 ]; }; then
    bad "--cdn '$cdn' has no valid port (1 to 65535)"
  fi
  # The program reads the address as a folder.
  [[ "$cdn" == */ ]] || cdn="$cdn/"
fi

# Decodes strict base64 (what .NET's Convert.FromBase64String accepts, whitespace dropped) into a
# file; fails on anything else.
decode_base64() { # text, output file
  local text
  text=$(printf '%s' "$1" | tr -d ' \t\r\n')
  [ -n "$text" ] && [ $((${#text} % 4)) -eq 0 ] && [[ "$text" =~ ^[A-Za-z0-9+/]*={0,2}$ ]] || return 1
  printf '%s' "$text" | base64 -d >"$2" 2>/dev/null
}

scratch_keys=$(mktemp -d)
trap 'rm -rf "$scratch_keys"' EXIT

if $have_public_key; then
  if ! decode_base64 "$public_key" "$scratch_keys/pub" || [ "$(stat -c %s "$scratch_keys/pub")" -ne 32 ]; then
    bad "--public-key does not decode to an Ed25519 public key (32 bytes in base64, as the packer prints after \"manifest public key: \")"
  fi
  public_key=$(printf '%s' "$public_key" | tr -d ' \t\r\n')
fi

[[ "$version" =~ ^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$ ]] ||
  bad "--version '$version' is not a version: give letters, digits, '.', '_', '-' (at most 64, starting with a letter or digit), e.g. 1.0.4"

if [ -z "$title" ] || [[ "$title" =~ [[:cntrl:]] ]] || [ ${#title} -gt 200 ]; then
  bad "--title must be one line of text (1 to 200 characters)"
fi

if [ -n "$icon" ]; then
  [ -f "$icon" ] || bad "--icon $icon does not exist: give a PNG file"
  [ "$(head -c 8 "$icon" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || bad "--icon $icon is not a PNG file: give a PNG"
elif [ -f content/icon.png ]; then
  icon=content/icon.png
else
  icon=build/icon.png
fi
icon=$(realpath "$icon")

command -v openssl >/dev/null 2>&1 || bad "openssl is missing: install it with 'apt-get install openssl'"

# The Ed25519 public key of a raw 32-byte private key (base64 text in the file), or failure.
public_key_of() { # key file
  local seed="$scratch_keys/seed"
  decode_base64 "$(cat "$1")" "$seed" && [ "$(stat -c %s "$seed")" -eq 32 ] || return 1
  # A raw Ed25519 private key is the seed of a PKCS#8 document with this fixed prefix.
  { printf '\x30\x2e\x02\x01\x00\x30\x05\x06\x03\x2b\x65\x70\x04\x22\x04\x20'; cat "$seed"; } |
    openssl pkey -inform DER -pubout -outform DER 2>/dev/null | tail -c 32 | base64 -w0
}

default_key="${XDG_CONFIG_HOME:-$HOME/.config}/gameshell/manifest-signing.key"
if [ -n "$key_file" ]; then
  [ -f "$key_file" ] || bad "--key $key_file does not exist: give the Ed25519 private key file that signs the packages"
  [ -r "$key_file" ] || bad "--key $key_file cannot be read: give a readable key file"
  key_file=$(realpath "$key_file")
  signing_public=$(public_key_of "$key_file") ||
    bad "--key $key_file is not an Ed25519 private key (the packer's key file: 32 bytes in base64)"
elif [ -f "$default_key" ]; then
  signing_public=$(public_key_of "$default_key") ||
    bad "the development key $default_key is not an Ed25519 private key: delete it (the packer makes a new one) or give --key FILE"
else
  signing_public="" # the packer makes the development key on first use
fi

# The built-in copy is signed with the signing key and checked against the public key of the build.
if $have_public_key && [ "$signing_public" != "$public_key" ]; then
  if [ -n "$key_file" ]; then
    bad "--key $key_file is not the private key of --public-key: give the key pair's two halves"
  else
    bad "--public-key is not the development key's: give --key FILE with its private key"
  fi
fi

command -v dotnet >/dev/null 2>&1 ||
  bad "dotnet is missing: the .NET 10 SDK is needed (https://learn.microsoft.com/dotnet/core/install/linux)"
command -v tar >/dev/null 2>&1 || bad "tar is missing: install it with 'apt-get install tar'"
if command -v zip >/dev/null 2>&1; then
  zipper=zip
elif command -v python3 >/dev/null 2>&1; then
  zipper=python3
else
  bad "zip is missing: install it with 'apt-get install zip'"
fi
if ! tools_error=$(build/natives.sh --check linux-x64 win-x64 2>&1); then
  bad "${tools_error#natives: }"
fi

# ---- fonts -------------------------------------------------------------------------------------------
# The program draws with these (Latin, its bold and slanted faces, CJK); each ships with its licence.
declare -A font_package=(
  [DejaVuSans.ttf]=fonts-dejavu-core
  [DejaVuSans-Bold.ttf]=fonts-dejavu-core
  [DejaVuSans-Oblique.ttf]=fonts-dejavu-extra
  [DejaVuSans-BoldOblique.ttf]=fonts-dejavu-extra
  [DroidSansFallbackFull.ttf]=fonts-droid-fallback
)
declare -A font_dir=(
  [fonts-dejavu-core]=/usr/share/fonts/truetype/dejavu
  [fonts-dejavu-extra]=/usr/share/fonts/truetype/dejavu
  [fonts-droid-fallback]=/usr/share/fonts/truetype/droid
)
missing_fonts=()
for f in "${!font_package[@]}"; do
  pkg=${font_package[$f]}
  if [ ! -f "${font_dir[$pkg]}/$f" ] || [ ! -f "/usr/share/doc/$pkg/copyright" ]; then
    [[ " ${missing_fonts[*]} " == *" $pkg "* ]] || missing_fonts+=("$pkg")
  fi
done
if [ ${#missing_fonts[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "installing fonts: ${missing_fonts[*]}"
  $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing_fonts[@]}" >/dev/null ||
    bad "the fonts could not be installed: install them with 'apt-get install ${missing_fonts[*]}'"
fi

# ---- build -------------------------------------------------------------------------------------------
if $have_cdn; then
  oss_path=$cdn
  development_cdn=false
else
  oss_path="http://127.0.0.1:8080/"
  development_cdn=true
  echo "no --cdn/--public-key: this build uses the development CDN $oss_path and the development key;"
  echo "  serve it with: dotnet run --project tools/DevServer -- --root out/publish/cdn"
fi

mkdir -p out
staging=$(mktemp -d "$root/out/publish-staging.XXXXXX")
trap 'rm -rf "$scratch_keys" "$staging"' EXIT
log="$staging/log"
mkdir -p "$log"

run_logged() { # name, command...
  local name=$1
  shift
  if ! "$@" >"$log/$name.log" 2>&1; then
    tail -n 30 "$log/$name.log" >&2
    echo "publish: $name failed (output above)" >&2
    exit 1
  fi
}

build/natives.sh linux-x64 win-x64

echo "packing content/ as version $version ..."
run_logged packer-build dotnet build tools/Packer -c Release -o "$staging/packer" --nologo -v quiet
pack=(dotnet "$staging/packer/Packer.dll" --content content --out "$staging/cdn" --package-version "$version"
  --builtin "$staging/builtin")
[ -n "$key_file" ] && pack+=(--key "$key_file")
run_logged packer "${pack[@]}"
if ! $have_public_key; then
  # The development key exists now, if the packer had to make it.
  public_key=$(public_key_of "${key_file:-$default_key}") || bad "the development key $default_key cannot be read"
fi

# A version the .NET build accepts as well becomes the program's file version too.
version_props=()
[[ "$version" =~ ^[0-9]+(\.[0-9]+){1,3}$ ]] && version_props=("-p:Version=$version")

json_string() { # text: a JSON string literal
  local s=${1//\\/\\\\}
  s=${s//\"/\\\"}
  printf '"%s"' "$s"
}

declare -A natives_of=(
  [linux-x64]="libluajit-5.1.so.2 cjson.so libchipmunk.so.7"
  [win-x64]="lua51.dll cjson.dll chipmunk.dll"
)

for rid in linux-x64 win-x64; do
  name=gameshell-$rid
  dir="$staging/$name"
  echo "publishing the program for $rid ..."
  run_logged "publish-$rid" dotnet publish src/Desktop -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true "${version_props[@]}" -o "$dir" --nologo -v quiet
  # Debug symbols, and the protobuf compiler that comes with the embedded packer: a player's folder has
  # no content folder, so the program never packs and never runs it. The packer and the development
  # server stay as libraries of the program; only their own start-up files go.
  find "$dir" -name '*.pdb' -delete
  rm -rf "$dir/protoc"
  for tool in Packer DevServer; do
    rm -f "$dir/$tool" "$dir/$tool.exe" "$dir/$tool.runtimeconfig.json" "$dir/$tool.deps.json"
  done
  # The runtime's LTTng trace provider needs liblttng-ust, which players do not have; the runtime loads
  # it when it is there and goes on without it.
  rm -f "$dir/libcoreclrtraceptprovider.so"
  for lib in ${natives_of[$rid]}; do
    cp "out/natives/$rid/$lib" "$dir/$lib"
  done
  cp -a "$staging/builtin/." "$dir/Data/"
  mkdir -p "$dir/Data/Fonts"
  for f in "${!font_package[@]}"; do
    pkg=${font_package[$f]}
    cp "${font_dir[$pkg]}/$f" "$dir/Data/Fonts/$f"
    cp "/usr/share/doc/$pkg/copyright" "$dir/Data/Fonts/$pkg.copyright"
  done
  cp "$icon" "$dir/Data/icon.png"
  cat >"$dir/Data/shell.json" <<EOF
{
  "ossPath": $(json_string "$oss_path"),
  "manifestPublicKey": $(json_string "$public_key"),
  "developmentBuild": $dev,
  "developmentCdn": $development_cdn,
  "windowTitle": $(json_string "$title"),
  "windowIcon": "Data/icon.png",
  "version": $(json_string "$version")
}
EOF
done

echo "archiving ..."
out="$staging/out"
mkdir -p "$out"
# Owner and order fixed, so the archive does not depend on who built it.
tar -C "$staging" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/gameshell-linux-x64.tar.gz" gameshell-linux-x64
if [ "$zipper" = zip ]; then
  (cd "$staging" && zip -qr -9 "$out/gameshell-win-x64.zip" gameshell-win-x64)
else
  (cd "$staging" && python3 -m zipfile -c "$out/gameshell-win-x64.zip" gameshell-win-x64)
fi
mv "$staging/cdn" "$out/cdn"

mb() { awk -v b="$1" 'BEGIN { printf "%.1f MB", b / 1000000 }'; }
{
  for rid in linux-x64 win-x64; do
    archive=$(cd "$out" && ls gameshell-$rid.*)
    printf '%-28s %10s\n' "$archive" "$(mb "$(stat -c %s "$out/$archive")")"
    printf '%-28s %10s unpacked\n' "gameshell-$rid/" "$(mb "$(du -sb "$staging/gameshell-$rid" | cut -f1)")"
  done
} >"$out/sizes.txt"
cat "$out/sizes.txt"

# The old output goes only once the new one is complete.
old=""
if [ -e out/publish ]; then
  old=$(mktemp -d "$root/out/publish-old.XXXXXX")
  mv out/publish "$old/"
fi
mv "$out" out/publish
[ -z "$old" ] || rm -rf "$old"
echo "written: out/publish/gameshell-linux-x64.tar.gz, out/publish/gameshell-win-x64.zip, out/publish/cdn/"
