#!/usr/bin/env bash
# The stage's pictures under docs/stage: a TV's window (1920 × 1080 and 3840 × 2160) in English,
# German, Japanese and Polish, drawn headless from tools/shots/stage.script; with captions on from
# tools/shots/stage-captions.script (`stage.sh captions` draws that one alone).
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/VeriMark -v q -nologo -p:VeriMarkVersion=0.0.0-dev >/dev/null
export SDL_VIDEO_DRIVER=${SDL_VIDEO_DRIVER:-dummy}
mkdir -p docs/stage
# Captions on: the verdict's caption on the stage and the canvas.
captions() { # lang, a, question a
  sed -e "s/@LANG@/$1/g" -e "s/@A@/$2/g" -e "s/@QA@/$3/g" -e "s/@SIZE@/1920x1080/g" tools/shots/stage-captions.script > "$work/captions.script"
  echo "== captions $1"
  dotnet run --no-build --project src/VeriMark -- --headless --window 1920x1080 --shots-dir "$root" --script "$work/captions.script" \
    >"$work/last.log" 2>&1 || { cat "$work/last.log"; exit 1; }
}
[ "${1:-}" = captions ] && { captions en "Ann" "Did you eat the last slice of pizza?"; exit 0; }
shoot() { # lang, a, question a, b, question b, question c
  for size in 1920x1080 3840x2160; do
    sed -e "s/@LANG@/$1/g" -e "s/@A@/$2/g" -e "s/@QA@/$3/g" -e "s/@B@/$4/g" -e "s/@QB@/$5/g" -e "s/@QC@/$6/g" -e "s/@SIZE@/$size/g" \
      tools/shots/stage.script > "$work/stage.script"
    echo "== $1 $size"
    dotnet run --no-build --project src/VeriMark -- --headless --window "$size" --shots-dir "$root" --script "$work/stage.script" \
      >"$work/last.log" 2>&1 || { cat "$work/last.log"; exit 1; }
  done
}
shoot en "Ann" "Did you eat the last slice of pizza?" "Bob" "Have you ever cheated at cards?" "Do you like my new haircut?"
shoot de "Lena" "Hast du das letzte Stück Pizza gegessen?" "Jonas" "Hast du je beim Kartenspiel geschummelt?" "Gefällt dir meine neue Frisur?"
shoot jp "ユイ" "今夜、嘘をつきましたか？" "ケン" "それは真実ですか？" "たぶん、ですか？"
shoot pl "Zosia" "Czy zjadłaś ostatni kawałek pizzy?" "Bartek" "Czy oszukiwałeś kiedyś w karty?" "Podoba ci się moja nowa fryzura?"
# A party with guests on their phones, on a TV's window.
party() { # lang, a, question a, b, question b, question c, five guests
  sed -e "s/@LANG@/$1/g" -e "s/@A@/$2/g" -e "s/@QA@/$3/g" -e "s/@B@/$4/g" -e "s/@QB@/$5/g" -e "s/@QC@/$6/g" -e "s/@SIZE@/1920x1080/g" \
    -e "s/@G1@/$7/g" -e "s/@G2@/$8/g" -e "s/@G3@/$9/g" -e "s/@G4@/${10}/g" -e "s/@G5@/${11}/g" tools/shots/stage-party.script > "$work/party.script"
  echo "== party $1"
  dotnet run --no-build --project src/VeriMark -- --headless --window 1920x1080 --party on --shots-dir "$root" --script "$work/party.script" \
    >"$work/last.log" 2>&1 || { cat "$work/last.log"; exit 1; }
}
party en "Ann" "Did you eat the last slice of pizza?" "Bob" "Have you ever cheated at cards?" "Do you like my new haircut?" Mia Leo Zoe Sam Ivy
party jp "ユイ" "今夜、嘘をつきましたか？" "ケン" "それは真実ですか？" "たぶん、ですか？" ハナ ソラ リク メイ タク
captions en "Ann" "Did you eat the last slice of pizza?"
echo "pictures written to docs/stage"
