#!/bin/sh
# Installs VeriMark for the current user from this unpacked folder: the program into
# ~/.local/lib/verimark, a menu entry and the icons into ~/.local/share (or $XDG_DATA_HOME),
# and a ~/.local/bin/verimark link. PREFIX (default ~/.local) moves the whole install; run as
# root with PREFIX=/usr/local for all users.
#
#   ./install.sh              install (again: the old files are replaced)
#   ./install.sh --uninstall  remove it; the installed copy, PREFIX/lib/verimark/install.sh,
#                             removes the install it belongs to
#
# Every file, link and folder it makes is listed in PREFIX/lib/verimark/install.manifest, files
# with their checksum. Uninstalling removes exactly those that are still as it left them, then
# the folders it made once they are empty. A file that is not its own is never replaced or
# removed: it is left where it is and named.
set -eu
unset CDPATH
umask 022

id=com.tessaline.verimark
sizes="16 24 32 48 64 128 256 512"
tab=$(printf '\t')

say() { printf '%s\n' "$*"; }
warn() { printf 'install.sh: %s\n' "$*" >&2; }
fail() { warn "$*"; exit 1; }

# The manifest is a list of lines: kind, tab, checksum or link target, tab, absolute path.
# Tabs and line breaks cannot be written there, nor in a desktop entry's Exec.
check_path() {
  case $1 in
    *"$tab"* | *'
'* | *[[:cntrl:]]*) fail "a path with a tab, line break or other control character cannot be installed to: $1" ;;
  esac
}

# A path made absolute against the current folder: the folders of it that exist resolved, the
# rest without "." and "..", so a link to it stays good wherever it is used from.
absolute() {
  p=$1 rest= tail=
  case $p in /*) ;; *) p=$(pwd -P)/$p ;; esac
  while [ ! -d "$p" ]; do rest=/$(basename -- "$p")$rest; p=$(dirname -- "$p"); done
  p=$(cd -P -- "$p" && pwd -P)
  set -f; old_ifs=$IFS; IFS=/
  for c in $rest; do
    case $c in
      '' | .) ;;
      ..) if [ -n "$tail" ]; then tail=${tail%/*}; else p=$(dirname -- "$p"); fi ;;
      *) tail=$tail/$c ;;
    esac
  done
  IFS=$old_ifs; set +f
  [ "$p" = / ] && p=
  p=$p$tail
  printf '%s' "${p:-/}"
}

checksum() {
  if command -v sha256sum >/dev/null 2>&1; then sha256sum <"$1" | cut -d ' ' -f 1
  else cksum <"$1" | tr ' ' -
  fi
}

exists() { [ -e "$1" ] || [ -L "$1" ]; }

[ -n "${PREFIX:-}" ] || [ -n "${HOME:-}" ] || fail "neither PREFIX nor HOME is set"
prefix=$(absolute "${PREFIX:-$HOME/.local}")
share=$prefix/share
if [ -z "${PREFIX:-}" ]; then
  # A relative XDG_DATA_HOME is invalid and to be ignored.
  case ${XDG_DATA_HOME:-} in /*) share=$(absolute "$XDG_DATA_HOME") ;; esac
fi
appdir=$prefix/lib/verimark
bindir=$prefix/bin
manifest=$appdir/install.manifest
here=$(cd -P -- "$(dirname -- "$0")" && pwd -P)

# Whether the manifest lists PATH as this kind and value, and PATH is still so.
is_ours() { # kind value path
  case $1 in
    f) [ -f "$3" ] && [ ! -L "$3" ] && [ "$(checksum "$3")" = "$2" ] ;;
    l) [ -L "$3" ] && [ "$(readlink -- "$3")" = "$2" ] ;;
    *) return 1 ;;
  esac
}

# 0 when the manifest lists PATH and it is still as installed.
owned() { # manifest path
  [ -f "$1" ] || return 1
  while IFS=$tab read -r kind value path; do
    [ "$path" = "$2" ] && is_ours "$kind" "$value" "$path" && return 0
  done <"$1"
  return 1
}

refresh_caches() {
  # Only caches that are already there: a new one would outlive the uninstall, and a stale
  # one hides icons.
  if [ -f "$share/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database "$share/applications" 2>/dev/null || true
  fi
  if [ -f "$share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
  fi
}

# Removes what the manifest lists and is still as installed, then the listed folders that are
# empty, deepest first. quiet: say nothing of what is left (a reinstall names it itself).
remove_listed() { # manifest [quiet]
  m=$1 quiet=${2:-}
  dirs=$(mktemp)
  while IFS=$tab read -r kind value path; do
    case $path in /*) ;; *) continue ;; esac
    case $kind in
      d) printf '%s\n' "$path" >>"$dirs" ;;
      f | l)
        if is_ours "$kind" "$value" "$path"; then rm -f -- "$path"
        elif exists "$path" && [ -z "$quiet" ]; then warn "left alone, changed since it was installed: $path"
        fi ;;
    esac
  done <"$m"
  rm -f -- "$m"
  LC_ALL=C sort -r "$dirs" | while IFS= read -r d; do
    [ -d "$d" ] && [ ! -L "$d" ] || continue
    rmdir -- "$d" 2>/dev/null && continue
    if [ -z "$quiet" ] && [ "$d" = "$appdir" ]; then warn "left $d: it holds files VeriMark did not put there"; fi
  done
  rm -f -- "$dirs"
}

uninstall() {
  m=$manifest
  # The installed copy removes its own install, whatever PREFIX says.
  [ -f "$here/install.manifest" ] && m=$here/install.manifest && appdir=$here
  if [ ! -f "$m" ]; then say "VeriMark is not installed in $appdir (no install.manifest there)"; return 0; fi
  remove_listed "$m"
  refresh_caches
  say "VeriMark removed from $appdir"
}

case "${1:-}" in
  --uninstall) [ $# -eq 1 ] || fail "usage: $0 [--uninstall]"; uninstall; exit 0 ;;
  "") ;;
  *) fail "usage: $0 [--uninstall]" ;;
esac

# --- install -------------------------------------------------------------------------------
[ -f "$here/VeriMark" ] && [ -x "$here/VeriMark" ] || fail "$here/VeriMark not found: run this from the unpacked folder"
[ ! -f "$here/install.manifest" ] || fail "$here is an installed copy: install from the unpacked archive's folder"
for p in "$here" "$appdir" "$bindir" "$share"; do check_path "$p"; done
# The Exec line of the menu entry must be UTF-8.
if command -v iconv >/dev/null 2>&1 && ! printf '%s' "$appdir" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1; then
  fail "the program folder's name is not UTF-8, which a menu entry cannot hold: $appdir"
fi
real_appdir=$appdir
[ -d "$appdir" ] && real_appdir=$(cd -P -- "$appdir" && pwd -P)
[ "$real_appdir" != "$here" ] || fail "this folder is the program folder $appdir itself: install from the unpacked archive elsewhere"
case "$real_appdir/" in "$here/"*) fail "the program folder $appdir lies inside this folder $here: choose another PREFIX" ;; esac
case "$here/" in "$real_appdir/"*) fail "this folder $here lies inside the program folder $appdir: install from the unpacked archive elsewhere" ;; esac

work=$(mktemp -d)
trap 'rm -rf -- "$work"' EXIT
# The program folder: all of this folder but the menu entry and the icons, which go to their
# own places below.
(cd "$here" && find . \( -path ./icons -o -path "./$id.desktop" \) -prune -o -type f -print) | sed 's|^\./||' | LC_ALL=C sort >"$work/files"
if grep -n "$tab" "$work/files" >/dev/null; then fail "a file name in $here holds a tab"; fi

# Refused before anything changes: a file in the program folder that is not ours would leave
# a mix of two programs.
: >"$work/foreign"
while IFS= read -r f; do
  dest=$appdir/$f
  if exists "$dest" && ! owned "$manifest" "$dest"; then printf '%s\n' "$dest" >>"$work/foreign"; fi
done <"$work/files"
if [ -s "$work/foreign" ]; then
  warn "these files in the program folder were not installed by this installer (or were changed since):"
  sed 's/^/  /' "$work/foreign" >&2
  [ -f "$manifest" ] || warn "(an install by an older install.sh has no manifest: remove $appdir by hand first)"
  fail "nothing installed"
fi

[ -f "$manifest" ] && remove_listed "$manifest" quiet

# Lines of the manifest, gathered here until the program folder exists.
list=$work/manifest
: >"$list"
record() { printf '%s\t%s\t%s\n' "$1" "$2" "$3" >>"$list"; }
left=0
skip() { warn "left alone, not installed by VeriMark: $1"; left=$((left + 1)); }

make_dir() { # dir: makes it and its missing parents, listing each one it made
  [ -d "$1" ] && return 0
  exists "$1" && return 1
  make_dir "$(dirname -- "$1")" || return 1
  mkdir -- "$1" || return 1
  record d - "$1"
}

place() { # source dest: a copy, 755 for programs and 644 for the rest
  if exists "$2"; then skip "$2"; return 0; fi
  make_dir "$(dirname -- "$2")" || { skip "$(dirname -- "$2")"; return 0; }
  cp -- "$1" "$2"
  if [ -x "$1" ]; then chmod 755 -- "$2"; else chmod 644 -- "$2"; fi
  record f "$(checksum "$2")" "$2"
}

make_dir "$appdir" || fail "cannot make the program folder $appdir"
# From here on, what is placed is listed at once: a failed install can still be removed.
cat "$list" >"$manifest"
chmod 644 -- "$manifest"
list=$manifest

while IFS= read -r f; do place "$here/$f" "$appdir/$f"; done <"$work/files"

for s in $sizes; do
  place "$here/icons/hicolor/${s}x${s}/apps/$id.png" "$share/icons/hicolor/${s}x${s}/apps/$id.png"
done
place "$here/icons/hicolor/scalable/apps/$id.svg" "$share/icons/hicolor/scalable/apps/$id.svg"

# Exec quotes the path: inside double quotes \ " ` $ take a backslash, then the rule for
# strings doubles every backslash, and a % is written %%.
exec_arg=$(printf '%s' "$appdir/VeriMark" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_arg" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/$id.desktop" >"$work/$id.desktop"
place "$work/$id.desktop" "$share/applications/$id.desktop"

link=$bindir/verimark
if exists "$link"; then skip "$link"
elif make_dir "$bindir"; then
  ln -s -- "$appdir/VeriMark" "$link"
  record l "$appdir/VeriMark" "$link"
else skip "$bindir"
fi

refresh_caches
say "VeriMark installed in $appdir; start it from the menu or with $link"
[ "$left" -eq 0 ] || warn "$left place(s) above were left as they were"
say "To remove it: $appdir/install.sh --uninstall"
