#!/usr/bin/env bash
# Headless shots of the fingerprint screen, the settings panel and the language chooser in
# each of the eleven languages, written to docs/languages/CODE-{fingerprint,settings,chooser}.png,
# and, in Chinese, Japanese and Korean, whose lines break between marked phrases, of a result
# line and the how-to-play panel, where long texts wrap: CODE-{result,tips}.png.
# Each run starts with the language stored, as on any start after the first.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$PWD/docs/languages
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# A fixed version: the settings card shows it, and a commit id there would change the pictures of every commit.
dotnet build src/VeriMark -v q -nologo -p:VeriMarkVersion=0.0.0-dev >/dev/null
export SDL_VIDEO_DRIVER=${SDL_VIDEO_DRIVER:-dummy}
pids=()
for code in en es fr it de ru cn pt jp kr pl; do
  cat > "$work/$code.script" <<SCRIPT
set-pref-string PreferredLanguage $code
wait 1
shot $out/$code-fingerprint.png
tap Canvas/TopBar/ShowSettingsScreenButton
wait 0.5
shot $out/$code-settings.png
tap Canvas/**/ShowChooseLanguagePanelButton
wait 0.5
shot $out/$code-chooser.png
SCRIPT
  # A round forced to Truth with volume up, as an operator would, then the tips from the settings.
  cat > "$work/$code-wrapped.script" <<SCRIPT
set-pref-string PreferredLanguage $code
wait 1
press Canvas/FingerprintScreen/buttonRefInGame
wait 1
key volume-up
wait 1.5
release Canvas/FingerprintScreen/buttonRefInGame
wait-verdict Canvas/FingerprintScreen
expect-keys Canvas/FingerprintScreen/descriptorText "{0}!{1}" truth fingerprint_instruction_play_again
wait 1.5
shot $out/$code-result.png
tap Canvas/TopBar/ShowSettingsScreenButton
wait 0.5
tap Canvas/**/ShowTipsScreenButton
wait 0.5
shot $out/$code-tips.png
SCRIPT
  runs=("$code")
  case $code in cn|jp|kr) runs+=("$code-wrapped");; esac
  for run in "${runs[@]}"; do
    dotnet run --no-build --project src/VeriMark -- --headless --script "$work/$run.script" \
      --data-dir "$work/data-$run" --seed 1 --locale en-US >"$work/$run.log" 2>&1 &
    pids+=("$!:$run")
  done
done
status=0
for p in "${pids[@]}"; do
  if wait "${p%%:*}"; then echo "${p#*:} done"; else echo "${p#*:} FAILED"; cat "$work/${p#*:}.log"; status=1; fi
done
exit $status
