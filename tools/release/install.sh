#!/bin/sh
# Installs VeriMark for the current user from this unpacked folder: the program into
# ~/.local/lib/verimark, a menu entry and the icons into ~/.local/share, and a
# ~/.local/bin/verimark link. "./install.sh --uninstall" removes all of it again.
# PREFIX (default ~/.local) moves the whole install; run as root with PREFIX=/usr/local for all users.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
appdir=$prefix/lib/verimark
share=${XDG_DATA_HOME:-$prefix/share}
[ -n "${PREFIX:-}" ] && share=$prefix/share
id=com.tessaline.verimark
sizes="16 24 32 48 64 128 256 512"

uninstall() {
  rm -rf "$appdir"
  rm -f "$prefix/bin/verimark" "$share/applications/$id.desktop" "$share/icons/hicolor/scalable/apps/$id.svg"
  for s in $sizes; do rm -f "$share/icons/hicolor/${s}x${s}/apps/$id.png"; done
}

# Quotes a path for the Exec line of a desktop entry: inside double quotes, " ` $ and \ take a backslash.
desktop_quote() {
  printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g')"
}

case "${1:-}" in
  --uninstall) uninstall; echo "VeriMark removed from $prefix"; exit 0 ;;
  "") ;;
  *) echo "usage: $0 [--uninstall]" >&2; exit 2 ;;
esac

[ -x "$here/VeriMark" ] || { echo "$here/VeriMark not found: run this from the unpacked folder" >&2; exit 1; }
uninstall
mkdir -p "$appdir" "$prefix/bin" "$share/applications"
# Everything of the folder but the desktop integration, which goes to its own places below.
(cd "$here" && tar cf - --exclude=./install.sh --exclude=./icons --exclude="./$id.desktop" .) | (cd "$appdir" && tar xf -)
ln -sf "$appdir/VeriMark" "$prefix/bin/verimark"
for s in $sizes; do
  mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
  cp "$here/icons/hicolor/${s}x${s}/apps/$id.png" "$share/icons/hicolor/${s}x${s}/apps/$id.png"
done
mkdir -p "$share/icons/hicolor/scalable/apps"
cp "$here/icons/hicolor/scalable/apps/$id.svg" "$share/icons/hicolor/scalable/apps/$id.svg"
exec_line="Exec=$(desktop_quote "$appdir/VeriMark")"
sed -e "s|^Exec=.*|__EXEC__|" "$here/$id.desktop" | while IFS= read -r line; do
  if [ "$line" = "__EXEC__" ]; then printf '%s\n' "$exec_line"; else printf '%s\n' "$line"; fi
done > "$share/applications/$id.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
echo "VeriMark installed in $appdir; start it from the menu or with $prefix/bin/verimark"
