#!/usr/bin/env bash
# Packs a staged release folder the same way whatever the builder's umask, user or clock:
# folders and programs 755, other files 644, owner and group 0, every time stamp the given one,
# entries in byte order. Two packs of the same staged files give the same bytes.
#
#   tools/release/pack.sh tar PARENT NAME OUT.tar.gz EPOCH   # PARENT/NAME as NAME/... in the tarball
#   tools/release/pack.sh zip PARENT OUT.zip EPOCH ENTRY...  # PARENT/ENTRY... at the zip's root
#
# release.sh sources this file for the same functions.
set -euo pipefail

# Modes: a file anyone may run (any x bit) is a program, 755; everything else 644. Nothing
# keeps a group or world write bit, setuid, setgid or sticky bit from the build machine.
pack_normalize() { # dir epoch
  local dir=$1 epoch=$2
  find "$dir" -type d -exec chmod 755 {} +
  find "$dir" -type f -perm /111 -exec chmod 755 {} +
  find "$dir" -type f ! -perm /111 -exec chmod 644 {} +
  find "$dir" -exec touch -h -d "@$epoch" {} +
}

pack_tar() { # parent name out epoch
  local parent=$1 name=$2 out=$3 epoch=$4
  pack_normalize "$parent/$name" "$epoch"
  # gzip -n: no name or time of its own in the header.
  tar -C "$parent" --format=gnu --sort=name --owner=0 --group=0 --numeric-owner \
      --mtime="@$epoch" -cf - "$name" | gzip -9 -n >"$out.part"
  mv -f "$out.part" "$out"
}

pack_zip() { # parent out epoch entry...
  local parent=$1 out=$2 epoch=$3; shift 3
  local e
  for e in "$@"; do pack_normalize "$parent/$e" "$epoch"; done
  out=$(realpath -m "$out")
  rm -f "$out"
  # Zip keeps local time: UTC, so the builder's time zone does not change the bytes. -X: no
  # owner or extra time fields; -y: symbolic links stay links; -@: exactly these names, in
  # this order.
  (cd "$parent" && find "$@" | LC_ALL=C sort | TZ=UTC zip -q -X -y -@ "$out")
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  case "${1:-}" in
    tar) [ $# -eq 5 ] || { sed -n '5,6p' "$0" >&2; exit 2; }; pack_tar "$2" "$3" "$4" "$5" ;;
    zip) [ $# -ge 5 ] || { sed -n '5,6p' "$0" >&2; exit 2; }; shift; pack_zip "$@" ;;
    *) sed -n '2,8p' "$0" >&2; exit 2 ;;
  esac
fi
