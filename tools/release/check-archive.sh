#!/usr/bin/env bash
# Unpacks a Linux release archive on a fresh path (with a blank in it, as users' paths have) and
# runs the published program there, headless: --version, then each committed script given.
# A trimming or AOT fault shows up here as a failing script.
#
#   tools/release/check-archive.sh ARCHIVE.tar.gz [SCRIPT ...]
# (default scripts: scripts/fingerprint-truth.script scripts/language-chooser.script)
set -euo pipefail
[ $# -ge 1 ] || { sed -n '2,7p' "$0"; exit 2; }
archive=$(realpath "$1"); shift
cd "$(dirname "$0")/../.."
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
