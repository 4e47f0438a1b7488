#!/usr/bin/env bash
# Headless shots of the fingerprint screen, the settings panel and the language chooser in
# each of the eleven languages, written to docs/languages/CODE-{fingerprint,settings,chooser}.png.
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
  dotnet run --no-build --project src/VeriMark -- --headless --script "$work/$code.script" \
    --data-dir "$work/data-$code" --seed 1 --locale en-US >"$work/$code.log" 2>&1 &
  pids+=("$!:$code")
done
status=0
for p in "${pids[@]}"; do
  if wait "${p%%:*}"; then echo "${p#*:} done"; else echo "${p#*:} FAILED"; cat "$work/${p#*:}.log"; status=1; fi
done
exit $status
