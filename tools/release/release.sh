#!/usr/bin/env bash
# Builds the downloadable VeriMark: one self-contained archive per target, each holding only
# that target's native libraries and no debug symbols.
#
#   tools/release/release.sh [--out DIR] [--version VERSION] [--jit] [RID ...]
#
# RIDs: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64 (default: all five).
# linux-x64 built on a linux-x64 machine is compiled ahead of time (Native AOT); every other
# target is a trimmed self-contained publish with ReadyToRun code. --jit makes linux-x64 that
# way too. The archives, with a SHA256SUMS file, go to DIR (default: artifacts/release):
#   VeriMark-VERSION-linux-*.tar.gz  the program, a .desktop file, the icons and install.sh
#   VeriMark-VERSION-win-x64.zip     the program with VeriMark.exe (icon, version, no console)
#   VeriMark-VERSION-osx-*.zip       VeriMark.app
# each with a README.txt for the host. VERSION: --version, else the tag vX.Y.Z on the
# checked-out commit, else 0.0.0-dev+COMMIT. Every entry's time is the commit's
# (SOURCE_DATE_EPOCH overrides it), so two builds of one commit pack the same bytes.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD
here=$root/tools/release
# shellcheck source=pack.sh
. "$here/pack.sh"

out=$root/artifacts/release
version=${VERIMARK_VERSION:-}
jit_linux=false
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --version) version=$2; shift 2 ;;
    --jit) jit_linux=true; shift ;;
    -h|--help) sed -n '2,15p' "$0"; exit 0 ;;
    linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)

if [ -z "$version" ]; then
  if tag=$(git describe --tags --exact-match --match 'v[0-9]*' HEAD 2>/dev/null); then version=${tag#v}
  elif sha=$(git rev-parse --short=10 HEAD 2>/dev/null); then version=0.0.0-dev+$sha
  else version=0.0.0-dev
  fi
fi
# A version goes into file names and an XML file: keep it to the characters of a SemVer.
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.+-]*)?$ ]]; then
  echo "not a version: $version" >&2; exit 2
fi
short_version=${version%%[-+]*}   # macOS wants plain numbers
epoch=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct HEAD 2>/dev/null || echo 0)}
[[ $epoch =~ ^[0-9]+$ ]] || { echo "not a time: SOURCE_DATE_EPOCH=$epoch" >&2; exit 2; }

host_rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
echo "VeriMark $version -> $out"

# The icon set, drawn from the SVG by our own tool.
icons=$work/icons
dotnet run -c Release --project tools/icon -- src/VeriMark/assets/icon/verimark.svg "$icons" >/dev/null

# Native debug files and symbol bundles that packages may bring along.
strip_symbols() {
  find "$1" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.debug' -o -name '*.sym' \) -type f -delete
  find "$1" -name '*.dSYM' -prune -exec rm -rf {} +
}

publish() { # rid, folder
  local rid=$1 dir=$2 mode=trimmed
  local args=(-c Release -r "$rid" --self-contained -o "$dir" -p:VeriMarkVersion="$version"
              -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false)
  if [ "$rid" = "$host_rid" ] && [ "$rid" = linux-x64 ] && ! $jit_linux; then
    mode=aot
    args+=(-p:PublishAot=true -p:StripSymbols=true)
  else
    # One composite image of the program and the runtime: generic code over types of several
    # libraries is compiled ahead too, which a per-library ReadyToRun leaves to the JIT at start.
    args+=(-p:PublishTrimmed=true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true)
  fi
  case "$rid" in
    win-*) args+=(-p:VeriMarkWindowed=true -p:VeriMarkIcon="$icons/icon.ico") ;;
  esac
  echo "== $rid ($mode)"
  local log=$work/publish-$rid.log
  if ! dotnet publish src/VeriMark "${args[@]}" >"$log" 2>&1; then
    grep -E 'error|warning' "$log" | sort -u >&2 || cat "$log" >&2
    exit 1
  fi
  # Trim and AOT analysis must stay silent: a warning here is code that breaks once trimmed.
  if grep -E 'warning IL[0-9]{4}' "$log" | sort -u | grep .; then
    echo "$rid: trim or AOT analysis warnings (above)" >&2; exit 1
  fi
  strip_symbols "$dir"
  echo "$mode" >"$work/mode-$rid"
}

# The host's README for a target: the template with this build's facts.
readme() { # template rid out [crlf]
  local arch=${2#osx-}
  [ "$arch" = x64 ] && arch="Intel, x86_64"
  [ "$arch" = arm64 ] && arch="Apple silicon, arm64"
  sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$2/g" -e "s/@ARCH@/$arch/g" "$here/readme/$1.txt" >"$3"
  if grep -n '@[A-Z_]*@' "$3" >&2; then echo "$1.txt: a placeholder left (above)" >&2; exit 1; fi
  # Notepad of older Windows shows a file of bare line feeds as one line.
  [ "${4:-}" = crlf ] && sed -i 's/$/\r/' "$3"
  return 0
}

pack_linux() { # rid
  local rid=$1 name=VeriMark-$version-$1
  local dir=$work/$name
  publish "$rid" "$dir"
  local id=com.tessaline.verimark
  cp "$here/$id.desktop" "$dir/$id.desktop"
  desktop-file-validate "$dir/$id.desktop"
  for s in 16 24 32 48 64 128 256 512; do
    install -D -m 644 "$icons/png/icon-$s.png" "$dir/icons/hicolor/${s}x${s}/apps/$id.png"
  done
  install -D -m 644 src/VeriMark/assets/icon/verimark.svg "$dir/icons/hicolor/scalable/apps/$id.svg"
  install -m 755 "$here/install.sh" "$dir/install.sh"
  readme linux "$rid" "$dir/README.txt"
  chmod 755 "$dir/VeriMark"
  pack_tar "$work" "$name" "$out/$name.tar.gz" "$epoch"
}

pack_windows() { # rid
  local rid=$1 name=VeriMark-$version-$1
  local dir=$work/$name
  publish "$rid" "$dir"
  [ -f "$dir/VeriMark.exe" ] || { echo "$rid: no VeriMark.exe" >&2; exit 1; }
  readme windows "$rid" "$dir/README.txt" crlf
  pack_zip "$work" "$out/$name.zip" "$epoch" "$name"
}

pack_macos() { # rid
  local rid=$1 name=VeriMark-$version-$1
  local app=$work/$name/VeriMark.app
  publish "$rid" "$app/Contents/MacOS"
  # Universal libraries carry both Mac architectures; keep this target's only.
  local arch=arm64
  [ "$rid" = osx-x64 ] && arch=x86_64
  find "$app/Contents/MacOS" -name '*.dylib' -type f -exec python3 "$here/thin-macho.py" "$arch" {} + >/dev/null
  mkdir -p "$app/Contents/Resources"
  cp "$icons/icon.icns" "$app/Contents/Resources/VeriMark.icns"
  sed -e "s/@SHORT_VERSION@/$short_version/" -e "s/@VERSION@/$short_version/" "$here/Info.plist" >"$app/Contents/Info.plist"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  chmod 755 "$app/Contents/MacOS/VeriMark"
  readme macos "$rid" "$work/$name/README.txt"
  pack_zip "$work/$name" "$out/$name.zip" "$epoch" README.txt VeriMark.app
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*) pack_linux "$rid" ;;
    win-*) pack_windows "$rid" ;;
    osx-*) pack_macos "$rid" ;;
  esac
done

(cd "$out" && sha256sum VeriMark-"$version"-* >SHA256SUMS)
echo
printf '%-14s %-8s %8s  %s\n' target build size archive
for rid in "${rids[@]}"; do
  f=$(ls "$out"/VeriMark-"$version"-"$rid".* 2>/dev/null | head -1)
  printf '%-14s %-8s %7sM  %s\n' "$rid" "$(cat "$work/mode-$rid")" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')" "$(basename "$f")"
done
