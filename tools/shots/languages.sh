#!/usr/bin/env bash
# Headless shots of the fingerprint screen, the settings panel and the language chooser in
# each of the eleven languages, written to docs/languages/CODE-*.png. Each run is a first
# run: the language is picked in the chooser and applied, as a user would.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/languages
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/VeriMark -v q -nologo >/dev/null
for code in en es fr it de ru cn pt jp kr pl; do
  cat > "$work/$code.script" <<SCRIPT
wait 0.5
shot $PWD/$out/chooser-$code.png
tap Canvas/ChooseLanguagePanel/**/LanguageButton-$code
tap Canvas/ChooseLanguagePanel/OnApplyButton
tap Canvas/**/HideTipsScreenButton
wait 4.5
shot $PWD/$out/$code-fingerprint.png
tap Canvas/**/ShowSettingsScreenButton
wait 1
shot $PWD/$out/$code-settings.png
SCRIPT
  rm -rf "$work/data-$code"
  dotnet run --no-build --project src/VeriMark -- --headless --script "$work/$code.script" \
    --data-dir "$work/data-$code" --seed 1 --locale en-US
  echo "$code done"
done
