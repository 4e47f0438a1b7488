#!/usr/bin/env bash
# Changed rects alone sent to a real window: the app full screen on a TV-sized X screen under
# Xvfb with openbox, the fingerprint pad held and released (xdotool), pictures of the screen
# taken while it turns, the screen at rest again compared with the same screen drawn whole
# (full screen left and taken again with F11, which draws a new target from nothing), then a
# whole scan and its verdict to look at (the verdict's picture itself moves on a size change).
#
#   tools/window-check/present.sh [WIDTHxHEIGHT]     (default 1920x1080; pictures kept in out/present-check/)
#
# Prints the renderer, the pixels the window was sent a frame and the AE of the two pictures;
# exit 1 when they differ. Needs xvfb-run, openbox, xdotool and ImageMagick (import, compare).
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD
size=${1:-1920x1080}
if [ -z "${VERIMARK_IN_XVFB:-}" ]; then
  for tool in xvfb-run openbox xdotool import compare; do
    command -v "$tool" >/dev/null || { echo "present.sh needs $tool" >&2; exit 2; }
  done
  dotnet build src/VeriMark -v q -nologo >/dev/null
  exec xvfb-run -a -s "-screen 0 ${size}x24" env VERIMARK_IN_XVFB=1 bash "$0" "$@"
fi

dll="$root/src/VeriMark/bin/Debug/net10.0/VeriMark.dll"
out="$root/out/present-check/$size"
rm -rf "$out"; mkdir -p "$out"
data=$(mktemp -d)
openbox >/dev/null 2>&1 &
wm=$!
app=""
trap '[ -n "$app" ] && kill $app 2>/dev/null; kill $wm 2>/dev/null || true; rm -rf "$data"' EXIT
sleep 1
printf '{"PreferredLanguage":"en"}\n' >"$data/prefs.json"

start() {
  env SDL_VIDEO_DRIVER=x11 SDL_AUDIO_DRIVER=dummy dotnet "$dll" --data-dir "$data" --ads nofill >>"$out/app.log" 2>&1 &
  app=$!
  win=""
  for _ in $(seq 100); do
    win=$(xdotool search --name '^VeriMark$' 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.1
  done
  [ -n "$win" ] || { echo "the window did not open"; cat "$out/app.log"; exit 1; }
}

# A first start leaves a returning player's folder (tips seen, the window's place kept).
start
sleep 6
kill "$app"; wait "$app" 2>/dev/null || true
for _ in $(seq 50); do xdotool search --name '^VeriMark$' >/dev/null 2>&1 || break; sleep 0.1; done
rm -f "$data/window.json"

start
sleep 5
xdotool key F11
sleep 3
shot() { import -window root "$out/$1.png"; }
shot idle
# The pad lies in the canvas's lower half, centred: the canvas is fitted to the screen's height.
read -r sw sh < <(xdpyinfo | awk '/dimensions:/ {split($2, d, "x"); print d[1], d[2]}')
px=$((sw / 2)); py=$((sh * 62 / 100))
settle() {
  # Animations end: two pictures a second apart are the same.
  rm -f "$out/before.png"
  for _ in $(seq 30); do
    sleep 1; shot "$1"
    [ -f "$out/before.png" ] && [ "$( (compare -metric AE "$out/before.png" "$out/$1.png" null: 2>&1 || true) | awk '{print $1}')" = 0 ] && break
    cp "$out/$1.png" "$out/before.png"
  done
}
# A hold let go before its two seconds: the ring turns, then the screen goes back to rest.
# The pictures are taken beside the hold, which a big screen's slow capture must not lengthen.
xdotool mousemove "$px" "$py" mousedown 1
shots=()
for i in 1 2 3; do (sleep "0.$((i * 3))"; shot "held-$i") & shots+=($!); done
sleep 1.2
xdotool mouseup 1
wait "${shots[@]}"
xdotool mousemove 2 2
settle settled
# Leaving full screen and taking it again draws the window from nothing.
xdotool key F11
sleep 2
xdotool key F11
sleep 3
shot redrawn
# A whole scan and its verdict, to look at.
xdotool mousemove "$px" "$py" mousedown 1
sleep 2.8
xdotool mouseup 1
sleep 0.4
shot verdict-1
sleep 0.6
shot verdict-2
xdotool mousemove 2 2
settle verdict-settled
ae=$( (compare -metric AE "$out/settled.png" "$out/redrawn.png" "$out/diff.png" 2>&1 || true) | awk '{print $1}')
echo "pictures in $out"
echo "settled screen after a held pad against it drawn whole: AE $ae"
[ "$ae" = 0 ]
