#!/usr/bin/env bash
# Input in a real window, as at a party on a TV: the app in an X11 window under Xvfb with a
# window manager (openbox), driven by xdotool. xdotool's click sends press and release in the
# same instant, as tap-to-click touchpads do, which the headless runner cannot imitate.
#
#   tools/window-check/input.sh            # every check; exit 1 when one fails
#
# A check drives a fresh first run, then either reads the stored settings or takes the window's
# picture and compares it with two pictures the headless runner draws of the same steps: the
# screen as it should be, and the screen a known fault leaves. The window must be nearer the
# first. Needs xvfb-run, openbox, xdotool and ImageMagick (import, convert, compare).
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD
if [ -z "${VERIMARK_IN_XVFB:-}" ]; then
  for tool in xvfb-run openbox xdotool import compare convert; do
    command -v "$tool" >/dev/null || { echo "input.sh needs $tool" >&2; exit 2; }
  done
  dotnet build src/VeriMark -v q -nologo >/dev/null
  exec xvfb-run -a -s "-screen 0 1280x1024x24" env VERIMARK_IN_XVFB=1 bash "$0" "$@"
fi

dll="$root/src/VeriMark/bin/Debug/net10.0/VeriMark.dll"
work=$(mktemp -d)
app=""
openbox >/dev/null 2>&1 &
wm=$!
trap 'stop_app; kill $wm 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 1
failed=0
options=(--camera virtual --seed 1)
ads=nofill
# The window's permissions: the stand-in dialog ("ask"), or "system" for the machine's own
# answer, which the headless pictures take as "granted".
permissions=ask

stop_app() {
  if [ -n "$app" ]; then kill "$app" 2>/dev/null || true; wait "$app" 2>/dev/null || true; fi
  app=""
}

# start_app NAME [ENV=VALUE...]: a first run in a fresh data folder; sets $win and $data.
start_app() {
  data="$work/$1-data"
  window_permissions=(--permissions "$permissions")
  [ "$permissions" = system ] && window_permissions=()
  mkdir -p "$data"
  shift
  env SDL_VIDEO_DRIVER=x11 "$@" dotnet "$dll" --data-dir "$data" "${options[@]}" --ads "$ads" "${window_permissions[@]}" >"$data/out.log" 2>&1 &
  app=$!
  win=""
  for _ in $(seq 100); do
    win=$(xdotool search --name '^VeriMark$' 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.1
  done
  [ -n "$win" ] || { echo "the window did not open"; cat "$data/out.log"; exit 1; }
  # The loading panel stands for 4 s from the first frame.
  sleep 4.6
}

# headless NAME LOCALE LINES...: runs a script of the given lines; its shots land in $work.
headless() {
  local name=$1 locale=$2
  shift 2
  printf '%s\n' "$@" >"$work/$name.script"
  SDL_VIDEO_DRIVER=dummy dotnet "$dll" --headless --locale "$locale" "${options[@]}" --ads "$ads" --permissions "${permissions/system/granted}" --shots-dir "$work" \
    --script "$work/$name.script" >"$work/$name.log" 2>&1 || { echo "headless $name failed:"; tail -5 "$work/$name.log"; exit 1; }
}

# The centre of an object in window coordinates, from the headless runner's print line.
# centre NAME PATH (uses the window's size; the canvas is fitted uniformly and centred).
centre() {
  headless "$1" en-US "frames 1" "print $2"
  local rect
  rect=$(grep -o 'rect=[-0-9.,]*' "$work/$1.log" | head -1 | cut -d= -f2)
  eval "$(xdotool getwindowgeometry --shell "$win")"
  python3 - "$rect" "$WIDTH" "$HEIGHT" <<'PY'
import sys
x, y, w, h = map(float, sys.argv[1].split(","))
ww, wh = float(sys.argv[2]), float(sys.argv[3])
s = min(ww / 1080, wh / 1920)
ox, oy = (ww - 1080 * s) / 2, (wh - 1920 * s) / 2
print(round(ox + (x + w / 2) * s), round(oy + (y + h / 2) * s))
PY
}

click() { xdotool mousemove --window "$win" $1 $2 click 1; }

# judge NAME EXPECTED FAULTY: the window's picture must be nearer the expected one.
judge() {
  local name=$1 good=$2 bad=$3
  # The pointer leaves the window first, so no hover light is in the picture.
  xdotool mousemove 2 2
  sleep 0.8
  import -window "$win" "$work/$name-window.png"
  local size
  size=$(identify -format '%wx%h' "$work/$name-window.png")
  convert "$work/$good" -resize "$size!" "$work/$name-good-small.png"
  convert "$work/$bad" -resize "$size!" "$work/$name-bad-small.png"
  local dg db
  # compare exits 1 when the pictures differ at all, which they always do a little.
  dg=$( (compare -metric RMSE "$work/$name-window.png" "$work/$name-good-small.png" null: 2>&1 || true) | sed 's/.*(\(.*\)).*/\1/')
  db=$( (compare -metric RMSE "$work/$name-window.png" "$work/$name-bad-small.png" null: 2>&1 || true) | sed 's/.*(\(.*\)).*/\1/')
  if python3 -c "import sys; sys.exit(0 if float('$dg') < float('$db') else 1)"; then
    echo "ok   $name (distance to the right screen $dg, to the faulty one $db)"
  else
    echo "FAIL $name (distance to the right screen $dg, to the faulty one $db; pictures in $work kept)"
    failed=1
    trap 'stop_app; kill $wm 2>/dev/null || true' EXIT
  fi
}

# 1. "Got it!" clicked at once closes the tips and taps nothing beneath (the voice item lies there).
start_app got-it
read -r gx gy < <(centre got-it-where Canvas/TipsPanel/HideTipsScreenButton)
xdotool key Return
sleep 0.6
click "$gx" "$gy"
sleep 1
headless got-it-ref en-US "wait 4.6" "key enter" "wait 0.6" "tap Canvas/TipsPanel/HideTipsScreenButton" "wait 1.8" "shot got-it-good.png" \
  "tap **/VoiceMenuItem" "wait 1" "shot got-it-bad.png"
judge got-it got-it-good.png got-it-bad.png
stop_app

# 1b. Apply on the first-run chooser clicked at once closes the chooser and leaves the tips up:
# their "Got it!" lies under Apply.
start_app apply
read -r ax ay < <(centre apply-where Canvas/ChooseLanguagePanel/OnApplyButton)
click "$ax" "$ay"
sleep 1
headless apply-ref en-US "wait 4.6" "tap Canvas/ChooseLanguagePanel/OnApplyButton" "wait 1" "expect-shown Canvas/TipsPanel" "shot apply-good.png" \
  "tap Canvas/TipsPanel/HideTipsScreenButton" "wait 1" "shot apply-bad.png"
judge apply apply-good.png apply-bad.png
stop_app

# 2. The sound switch clicked at once flips once.
start_app sound
read -r sx sy < <(centre sound-where Canvas/TopBar/ShowSettingsScreenButton)
read -r vx vy < <(centre sound-row "Canvas/SettingsPanel/**/ToggleVolumeButton")
xdotool key Return
sleep 0.6
xdotool key Return
sleep 0.6
click "$sx" "$sy"
sleep 0.8
click "$vx" "$vy"
sleep 0.8
sound=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1])).get('SoundOn'))" "$data/prefs.json" 2>/dev/null || echo "?")
if [ "$sound" = "0" ]; then echo "ok   sound switch (SoundOn 0 after one click)"; else echo "FAIL sound switch (SoundOn $sound after one click)"; failed=1; fi
stop_app

# 3. The interstitial's close control, clicked at once, closes the ad and opens nothing under it
# (the settings gear lies there). Two rounds on the pad owe the ad.
ads=fill
start_app close-ad
read -r px py < <(centre close-pad Canvas/FingerprintScreen/buttonRefInGame)
read -r cx cy < <(centre close-where AdInterstitial/AdCloseButton)
xdotool key Return
sleep 0.6
xdotool key Return
sleep 0.6
for round in 0 1; do
  xdotool mousemove --window "$win" "$px" "$py" mousedown 1
  sleep 2.5
  xdotool mouseup 1
  sleep 12
done
click "$cx" "$cy"
sleep 1
round="press Canvas/FingerprintScreen/buttonRefInGame|wait 2.5|release Canvas/FingerprintScreen/buttonRefInGame|wait 12"
IFS='|' read -r -a steps <<<"$round|$round"
headless close-ad-ref en-US "wait 4.6" "key enter" "wait 0.6" "key enter" "wait 0.6" "${steps[@]}" \
  "expect-shown AdInterstitial" "tap AdInterstitial/AdCloseButton" "wait 1.8" "shot close-ad-good.png" \
  "tap Canvas/TopBar/ShowSettingsScreenButton" "wait 1" "shot close-ad-bad.png"
judge close-ad close-ad-good.png close-ad-bad.png
stop_app
ads=nofill

# 3b. A window started maximised and then restored goes back to its kept place, and window.json
# keeps that place (not where the window system first put the window). The restore button of a
# maximised openbox window stands 29 px from the screen's right edge.
mkdir -p "$work/place-data"
printf '{"x":300,"y":148,"width":450,"height":800,"maximized":true,"fullscreen":false}' >"$work/place-data/window.json"
start_app place
eval "$(xdotool getdisplaygeometry --shell)"
xdotool mousemove $((WIDTH - 29)) 11 click 1
sleep 1.5
xdotool mousemove 2 2 key alt+F4
for _ in $(seq 50); do kill -0 "$app" 2>/dev/null || break; sleep 0.1; done
stop_app
place=$(python3 -c "import json,sys; d=json.load(open(sys.argv[1])); print(d['x'], d['y'], d['maximized'])" "$data/window.json" 2>/dev/null || echo "?")
if [ "$place" = "300 148 False" ]; then echo "ok   window place after a maximised start ($place)"; else echo "FAIL window place after a maximised start (x y maximized: $place, expected 300 148 False)"; failed=1; fi

# 4. By keys alone: the chooser, the tips, the eye screen, its permission panel and the stand-in
# system dialog; the focus then goes to the scan button, and Enter scans (not the more-games
# panel). With the machine's own answer there is no dialog: the last Enter comes while the
# camera starts, and must not press whatever the focus fell on meanwhile.
for run in en-US:en_US.UTF-8:ask ja-JP:ja_JP.UTF-8:ask en-US:en_US.UTF-8:system; do
  IFS=: read -r locale lang permissions <<<"$run"
  start_app "keys-$locale-$permissions" LANG="$lang" LC_ALL="$lang"
  for k in Return Return 3 Return Return; do xdotool key "$k"; sleep 0.4; done
  sleep 3.5
  xdotool key Return
  sleep 0.2
  headless "keys-$locale-$permissions-good" "$locale" "wait 4.6" "key enter" "wait 0.4" "key enter" "wait 0.4" "key 3" "wait 0.4" \
    "key enter" "wait 0.4" "key enter" "wait 3.9" "key enter" "wait 1" "shot keys-$locale-$permissions-good.png"
  headless "keys-$locale-$permissions-bad" "$locale" "wait 4.6" "key enter" "wait 0.4" "key enter" "wait 0.4" "key 3" "wait 0.4" \
    "key enter" "wait 0.4" "key enter" "wait 3.9" "tap Canvas/TopBar/OpenSimilarGamesPanelButton" "wait 1" "shot keys-$locale-$permissions-bad.png"
  judge "keys-$locale-$permissions" "keys-$locale-$permissions-good.png" "keys-$locale-$permissions-bad.png"
  stop_app
done
permissions=ask

exit $failed
