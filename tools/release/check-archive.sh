#!/usr/bin/env bash
# Checks a release archive's entries: no entry writable by group or others, no setuid, setgid
# or sticky bit, owner and group 0, only files, folders and symbolic links, and the host's
# README.txt. Then unpacks a Linux archive on a fresh path (with a blank in it, as users' paths
# have) and runs the published program there, headless: --version, then each committed script
# given. A trimming or AOT fault shows up here as a failing script.
#
#   tools/release/check-archive.sh [--window | --entries] ARCHIVE.tar.gz [SCRIPT ...]
#   tools/release/check-archive.sh ARCHIVE.zip     (the entries only)
# (default scripts: scripts/fingerprint-truth.script scripts/language-chooser.script)
# --window also starts it in a real window under xvfb-run and checks that it comes up;
# --entries stops after the entries.
set -euo pipefail
window=false entries_only=false
case "${1:-}" in
  --window) window=true; shift ;;
  --entries) entries_only=true; shift ;;
esac
[ $# -ge 1 ] || { sed -n '2,13p' "$0"; exit 2; }
archive=$(realpath "$1"); shift
cd "$(dirname "$0")/../.."

# One line per entry: type and mode as ls writes them, owner/group, name.
list_entries() {
  local mode owner size day time ver os tx method name
  case "$archive" in
    *.tar.gz) tar --numeric-owner -tvzf "$archive" | while read -r mode owner size day time name; do
                echo "$mode $owner $name"; done ;;
    # zip keeps no owner: 0/0 stands in for it.
    *.zip) unzip -Z "$archive" | while read -r mode ver os size tx method day time name; do
             [[ $mode =~ ^[-dl?][-rwxsStT]{9}$ ]] && echo "$mode 0/0 $name"; done ;;
    *) echo "not a release archive: $archive" >&2; return 2 ;;
  esac
}
bad=0 readme=false count=0
while read -r mode owner name; do
  count=$((count + 1))
  why=""
  case "$mode" in
    l*) ;;  # a link's own mode means nothing
    [-d]*)
      [ "${mode:5:1}" = w ] && why+=" group-writable"
      [ "${mode:8:1}" = w ] && why+=" world-writable"
      [[ "${mode:3:1}" == [sS] ]] && why+=" setuid"
      [[ "${mode:6:1}" == [sS] ]] && why+=" setgid"
      [[ "${mode:9:1}" == [tT] ]] && why+=" sticky" ;;
    *) why+=" neither file, folder nor link" ;;
  esac
  [ "$owner" = 0/0 ] || why+=" owned by $owner"
  [ -n "$why" ] && { echo "bad entry ($mode$why): $name" >&2; bad=$((bad + 1)); }
  [[ "$name" =~ ^([^/]+/)?README\.txt$ ]] && readme=true
done < <(list_entries)
[ "$count" -gt 0 ] || { echo "no entries in $archive" >&2; exit 1; }
[ "$bad" -eq 0 ] || { echo "$bad bad entries in $archive" >&2; exit 1; }
$readme || { echo "no README.txt for the host in $archive" >&2; exit 1; }
echo "entries: $count, none writable by others, none setuid"
if $entries_only || [[ $archive == *.zip ]]; then exit 0; fi

root=$PWD
scripts=("$@")
[ ${#scripts[@]} -gt 0 ] || scripts=(scripts/fingerprint-truth.script scripts/language-chooser.script)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir "$work/un packed" "$work/shots" "$work/data"
tar -C "$work/un packed" -xzf "$archive"
dir=$(find "$work/un packed" -mindepth 1 -maxdepth 1 -type d | head -1)
bin=$dir/VeriMark
[ -x "$bin" ] || { echo "no VeriMark program in $archive" >&2; exit 1; }

expected=$(basename "$archive" .tar.gz); expected=${expected#VeriMark-}; expected=${expected%-linux-*}
line=$("$bin" --version)
[ "$line" = "VeriMark $expected" ] || { echo "--version printed \"$line\", expected \"VeriMark $expected\"" >&2; exit 1; }
echo "$line"

export SDL_VIDEO_DRIVER=${SDL_VIDEO_DRIVER:-dummy} SDL_AUDIO_DRIVER=${SDL_AUDIO_DRIVER:-dummy}
for script in "${scripts[@]}"; do
  log=$work/$(basename "$script").log
  # From a folder that is neither the repository nor the program's, so nothing is found by luck.
  if ! (cd "$work" && "$bin" --headless --script "$root/$script" --shots-dir "$work/shots" >"$log" 2>&1); then
    cat "$log" >&2
    echo "FAILED with the published program: $script" >&2
    exit 1
  fi
  grep -E '^(OK|FAILED) ' "$log" | tail -1
done

if $window; then
  # Up means: the version is the log's first line, the scene was built, and it keeps running.
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    "$1" --data-dir "$2" >"$2/stdout.log" 2>&1 & pid=$!
    for _ in $(seq 150); do grep -q "Started; data folder" "$2/verimark.log" 2>/dev/null && break; sleep 0.1; done
    sleep 2
    kill -0 $pid && kill $pid' _ "$bin" "$work/data" || { cat "$work/data/stdout.log" >&2; echo "the window did not stay up" >&2; exit 1; }
  first=$(head -1 "$work/data/verimark.log")
  [[ $first == *" INFO Program: VeriMark $expected on linux-"* ]] || { echo "log's first line: $first" >&2; exit 1; }
  grep -q "Started; data folder" "$work/data/verimark.log" || { cat "$work/data/verimark.log" >&2; exit 1; }
  if grep -E " (ERROR|CRIT) " "$work/data/verimark.log" | grep -v "AdsMainScreen" | grep .; then echo "errors logged in the window" >&2; exit 1; fi
  echo "window: up, log starts \"${first#* INFO Program: }\""
fi
