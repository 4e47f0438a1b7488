#!/usr/bin/env bash
# Start-up and frame benches of the app's real window against the bare SDL3 + SkiaSharp program.
#   bench/window-bench.sh [SECONDS_PER_STATE] [START_RUNS]      (0 seconds: start-up only)
# Both programs are published for this machine (Release, ReadyToRun) into out/bench/.
# Start-up: exec -> first presented frame -> exit, median wall time of runs of the two programs
# in turn, on SDL's dummy driver and,
# when xvfb-run is there, in a real X11 window under Xvfb; then the same with both programs
# published trimmed and self-contained in one composite ReadyToRun image, as the release builds
# for the other targets are (out/bench/composite/), and published Native AOT, as the linux-x64
# release archive is (out/bench/aot/). Frames: CPU seconds per second of the process (the X
# server not counted) and its resident memory in the real window, one run per state, at the
# phone-sized window and full screen on a 1920 × 1080 and a 3840 × 2160 TV; START_RUNS 0 skips
# the start-up runs.
set -euo pipefail
cd "$(dirname "$0")/.."
SECONDS_PER_STATE=${1:-30}
START_RUNS=${2:-9}
OUT=out/bench
RID=$(dotnet --info | awk '/^ *RID:/ {print $2; exit}')
for p in VeriMark.BareWindow VeriMark.WindowBench; do
  dotnet publish "bench/$p" -c Release -r "$RID" --self-contained false -p:PublishReadyToRun=true -o "$OUT/$p" -v quiet -nologo >/dev/null
done
# The other builds in their own intermediate folders, so the ReadyToRun ones are left alone.
[ "$START_RUNS" != 0 ] && for p in VeriMark.BareWindow VeriMark.WindowBench; do
  dotnet publish "bench/$p" -c Release -r "$RID" --self-contained true -p:PublishTrimmed=true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true --artifacts-path "$OUT/composite/build" -o "$OUT/composite/$p" -v quiet -nologo >/dev/null
  dotnet publish "bench/$p" -c Release -r "$RID" -p:PublishAot=true -p:StripSymbols=true --artifacts-path "$OUT/aot/build" -o "$OUT/aot/$p" -v quiet -nologo >/dev/null
done
BARE="$OUT/VeriMark.BareWindow/VeriMark.BareWindow"
APP="$OUT/VeriMark.WindowBench/VeriMark.WindowBench"
COMPOSITE_BARE="$OUT/composite/VeriMark.BareWindow/VeriMark.BareWindow"
COMPOSITE_APP="$OUT/composite/VeriMark.WindowBench/VeriMark.WindowBench"
AOT_BARE="$OUT/aot/VeriMark.BareWindow/VeriMark.BareWindow"
AOT_APP="$OUT/aot/VeriMark.WindowBench/VeriMark.WindowBench"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 SDL_AUDIO_DRIVER=dummy

# The median wall times in seconds of RUNS execs of the bare program and of the app, run in
# turn (bare, app, bare, ...) so that a change in the machine's load meets both alike. Each is
# given a fresh copy of a data folder as its last argument (the bare program ignores it): what
# one untimed start left after a player had chosen English, so each timed start is a returning
# player's, on the first screen with the window where it was.
median_starts() {
  local bare=() app=() seed
  seed=$(mktemp -d)
  printf '{"PreferredLanguage":"en"}\n' > "$seed/prefs.json"
  "$@" "$APP" start "$seed" >/dev/null 2>&1 || true
  "$@" "$BARE" start "$seed" >/dev/null 2>&1 || true
  for _ in $(seq "$START_RUNS"); do
    local t0 t1 dir program
    for program in "$BARE" "$APP"; do
      dir=$(mktemp -d)
      cp -a "$seed/." "$dir/"
      t0=$(date +%s%N)
      "$@" "$program" start "$dir" >/dev/null 2>&1
      t1=$(date +%s%N)
      rm -rf "$dir"
      if [ "$program" = "$BARE" ]; then bare+=("$(( (t1 - t0) / 1000 ))"); else app+=("$(( (t1 - t0) / 1000 ))"); fi
    done
  done
  rm -rf "$seed"
  echo "$(median "${bare[@]}") $(median "${app[@]}")"
}

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {printf "%.3f", a[int((NR+1)/2)]/1e6}'; }

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

startup_row() {
  local label=$1; shift
  local bare app
  read -r bare app < <(median_starts "$@")
  echo "| $label | $app s | $bare s | $(ratio "$app" "$bare") |"
}

# One table: the dummy driver, then X11 under Xvfb when it is there.
startup_table() {
  echo "| driver | VeriMark | bare | ratio |"
  echo "|---|---:|---:|---:|"
  startup_row "dummy" env SDL_VIDEO_DRIVER=dummy
  if command -v xvfb-run >/dev/null; then
    # One X server for all runs, so its start is not counted.
    cat > "$OUT/x11-start.sh" <<INNER
set -e
$(declare -f median_starts median ratio startup_row)
START_RUNS=$START_RUNS BARE="$BARE" APP="$APP"
startup_row "X11 (Xvfb)" env SDL_VIDEO_DRIVER=x11
INNER
    xvfb-run -a -s "-screen 0 1280x1024x24" bash "$OUT/x11-start.sh"
  fi
}

if [ "$START_RUNS" != 0 ]; then
echo "Start-up, exec -> first presented frame -> exit, median of $START_RUNS:"
echo
startup_table
echo
echo "Start-up, both programs trimmed, self-contained, one composite ReadyToRun image (as the release builds but linux-x64 are), median of $START_RUNS:"
echo
BARE=$COMPOSITE_BARE APP=$COMPOSITE_APP startup_table
echo
echo "Start-up, both programs published Native AOT (as the linux-x64 release archive is), median of $START_RUNS:"
echo
BARE=$AOT_BARE APP=$AOT_APP startup_table
echo
fi
[ "$SECONDS_PER_STATE" = 0 ] && exit 0

if ! command -v xvfb-run >/dev/null; then
  echo "(no xvfb-run: frame bench skipped)"
  exit 0
fi
cat > "$OUT/frames.sh" <<INNER
set -e
# The X server's window, not a probe of Wayland first (whose client library complains that there is none).
export SDL_VIDEO_DRIVER=x11
S=$SECONDS_PER_STATE
SIZE=\$1
FULL=
# Full screen needs a window manager to honour the request; the phone-sized window does not.
if [ "\$SIZE" != phone ]; then FULL=--fullscreen; openbox >/dev/null 2>&1 & WM=\$!; sleep 1; fi
# Every state starts as a returning player's (the language chosen, the remote's key made), from
# what one untimed start left.
SEED=\$(mktemp -d)
printf '{"PreferredLanguage":"en"}\n' > "\$SEED/prefs.json"
$APP start "\$SEED" >/dev/null 2>&1 || true
rm -f "\$SEED/window.json"
field() { awk -v k="\$1" '{for (i = 1; i < NF; i++) if (\$i == k) print \$(i + 1)}' | tail -1; }
out=\$($BARE run \$S \$FULL 2>/dev/null | grep cpu_per_s)
bare=\$(field cpu_per_s <<<"\$out"); bare_mb=\$(field rss_mb <<<"\$out"); px=\$(field size <<<"\$out"); renderer=\$(field renderer <<<"\$out")
echo "\$px (\$SIZE), renderer \$renderer; bare program: \$bare CPU s/s, \$bare_mb MB resident"
echo
echo "| state | VeriMark CPU s/s | drawn/s | presented/s | resident MB | CPU ratio | memory ratio |"
echo "|---|---:|---:|---:|---:|---:|---:|"
row() {
  local label=\$1; shift
  local out c
  # A window put full screen while running starts as the phone-sized one.
  local full=\$FULL; [ "\$1" = tofull ] && full=
  out=\$($APP "\$@" \$full --data-from "\$SEED" 2>/dev/null | grep cpu_per_s)
  c=\$(field cpu_per_s <<<"\$out"); m=\$(field rss_mb <<<"\$out")
  echo "| \$label | \$c | \$(field drawn_per_s <<<"\$out") | \$(field presented_per_s <<<"\$out") | \$m | \$(awk -v a="\$c" -v b="\$bare" 'BEGIN { printf "%.2f", a / b }') | \$(awk -v a="\$m" -v b="\$bare_mb" 'BEGIN { printf "%.2f", a / b }') |"
}
row "fingerprint screen, idle" idle \$S
row "fingerprint screen, interstitial owed, no fill" idle-owed \$S --ads nofill
row "fingerprint pad held" pad \$S
if [ "\$SIZE" != phone ]; then row "fingerprint screen, put full screen while running" tofull \$S; fi
if [ "\$SIZE" = phone ]; then row "fingerprint pad held, window drawn whole" pad \$S --whole-window; fi
row "voice scan, microphone file" voice \$S --permissions granted
row "eye screen, virtual camera, no fill" eye \$S --camera virtual --permissions granted --ads nofill
row "eye screen, interstitial owed, no fill" eye-owed \$S --camera virtual --permissions granted --ads nofill
if [ "\$SIZE" = phone ]; then row "hidden window, pad held" hidden \$S; fi
if [ -n "\$WM" ]; then kill \$WM; fi
rm -rf "\$SEED"
INNER
echo "Frames, real window under Xvfb, $SECONDS_PER_STATE s per state: CPU seconds per second of the process"
echo "(the X server not counted) and its resident memory (VmRSS, median of one sample a second),"
echo "against the bare program at the same size:"
echo
xvfb-run -a -s "-screen 0 1280x1024x24" bash "$OUT/frames.sh" phone
if command -v openbox >/dev/null; then
  for tv in 1920x1080 3840x2160; do
    echo
    xvfb-run -a -s "-screen 0 ${tv}x24" bash "$OUT/frames.sh" "TV, full screen"
  done
else
  echo
  echo "(no openbox: the full-screen TV sizes are skipped)"
fi
