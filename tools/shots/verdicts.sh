#!/usr/bin/env bash
# Shots of every verdict of every scan mode, in the frame of the finish and half a second
# later, in English, German, French, Polish and Japanese, written small to docs/verdicts/
# as LANG-MODE-VERDICT-0.png (the finish) and -1.png (0.5 s on).
# Truth and Lie are forced with the volume keys as an operator would; Maybe comes from the
# draw of a seed known to give it. Each run checks the verdict it shows before its shots.
# Needs ImageMagick's convert to shrink the pictures (360 x 640, a 96-colour palette).
# Usage: tools/shots/verdicts.sh [LANG...]
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD
out=$root/docs/verdicts
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
langs=("$@")
[ ${#langs[@]} -gt 0 ] || langs=(en de fr pl jp)
# A fixed version: the settings card shows it, and a commit id there would change the pictures of every commit.
dotnet build src/VeriMark -v q -nologo -p:VeriMarkVersion=0.0.0-dev >/dev/null
export SDL_VIDEO_DRIVER=${SDL_VIDEO_DRIVER:-dummy}
mic=$root/tests/VeriMark.Tests/fixtures/voice/speech.wav

# Seeds whose draw gives Maybe in each mode (the keys decide the other two verdicts).
declare -A maybe_seed=([fingerprint]=${MAYBE_SEED_FINGERPRINT:-7} [voice]=${MAYBE_SEED_VOICE:-7} [eye]=${MAYBE_SEED_EYE:-15})

script() { # mode verdict lang file-prefix
  local mode=$1 verdict=$2 lang=$3 prefix=$4 key="" format="{0}!{1}" again=fingerprint_instruction_play_again screen
  case $verdict in truth) key="key volume-up";; lie) key="key volume-down";; maybe) format="{0}..{1}";; esac
  echo "set-pref-string PreferredLanguage $lang"
  echo "wait 2.5"
  case $mode in
    fingerprint) screen=Canvas/FingerprintScreen
      echo "press $screen/buttonRefInGame"; echo "wait 1"; echo "$key"; echo "wait 1.5"; echo "release $screen/buttonRefInGame";;
    voice) screen=Canvas/VoiceScreen
      echo "tap **/VoiceMenuItem"; echo "wait 2"
      echo "press $screen/buttonRefInGame"; echo "wait 1"; echo "$key"; echo "wait 1.5"; echo "release $screen/buttonRefInGame";;
    eye) screen=Canvas/EyeScreen again=eye_instruction_play_again
      echo "tap **/EyeMenuItem"; echo "wait 2.7"
      echo "tap $screen/scanButton"; echo "wait 1"; echo "$key";;
  esac
  echo "wait-verdict $screen"
  echo "expect-keys $screen/descriptorText \"$format\" $verdict $again"
  echo "shot $prefix-0.png"
  echo "wait 0.5"
  echo "shot $prefix-1.png"
}

pids=()
for lang in "${langs[@]}"; do
  for mode in fingerprint voice eye; do
    for verdict in truth maybe lie; do
      name=$lang-$mode-$verdict
      script "$mode" "$verdict" "$lang" "$work/$name" | grep -v '^$' > "$work/$name.script"
      seed=1; [ "$verdict" = maybe ] && seed=${maybe_seed[$mode]}
      opts=(--seed "$seed" --locale en-US --data-dir "$work/data-$name")
      [ "$mode" = voice ] && opts+=(--mic-file "$mic")
      [ "$mode" = eye ] && opts+=(--camera virtual)
      dotnet run --no-build --project src/VeriMark -- --headless --script "$work/$name.script" "${opts[@]}" >"$work/$name.log" 2>&1 &
      pids+=("$!:$name")
      # A few runs at a time: the machine is shared.
      if [ ${#pids[@]} -ge ${JOBS:-6} ]; then
        for p in "${pids[@]}"; do wait "${p%%:*}" || { echo "${p#*:} FAILED"; cat "$work/${p#*:}.log"; exit 1; }; done
        pids=()
      fi
    done
  done
done
for p in "${pids[@]}"; do wait "${p%%:*}" || { echo "${p#*:} FAILED"; cat "$work/${p#*:}.log"; exit 1; }; done

for f in "$work"/*-[01].png; do
  convert "$f" -resize 360x640 -colors 96 "PNG8:$out/$(basename "$f")"
done
echo "$(ls "$out" | wc -l) shots in docs/verdicts, $(du -sh "$out" | cut -f1)"
