#!/usr/bin/env bash
# Regenerates the screenshots under docs/screenshots from the committed scripts, so the README
# shows what the app really draws: every scripts/*.script runs headless with its shots written
# relative to the repository, and the promotion panels are taken against the demo host.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD
work=$(mktemp -d)
trap 'kill "${server:-0}" 2>/dev/null || true; rm -rf "$work"' EXIT
# A fixed version: the settings card shows it, and a commit id there would change the pictures of every commit.
dotnet build src/VeriMark -v q -nologo -p:VeriMarkVersion=0.0.0-dev >/dev/null
export SDL_VIDEO_DRIVER=${SDL_VIDEO_DRIVER:-dummy}
run() { dotnet run --no-build --project src/VeriMark -- --headless --shots-dir "$root" "$@" >"$work/last.log" 2>&1 || { cat "$work/last.log"; exit 1; }; }
for script in scripts/*.script; do
  grep -q '^shot ' "$script" || continue
  echo "== $script"
  run --script "$script"
done

# The phone page of the remote, in Debian's Chromium (tests/VeriMark.BrowserTests).
echo "== the remote's phone page"
VERIMARK_PAGE_SHOT_DIR="$root/docs/screenshots" dotnet test tests/VeriMark.BrowserTests --filter APictureOfThePageOnAPhone -nologo -v q >"$work/last.log" 2>&1 || { cat "$work/last.log"; exit 1; }

# The promotion panels against the demo host on loopback.
port=8799
python3 tools/promo-demo/make-site.py >/dev/null
python3 -m http.server "$port" --bind 127.0.0.1 --directory tools/promo-demo/site >/dev/null 2>&1 &
server=$!
sleep 1
sed -e 's/^expect-link.*//' -e '/^expect-pref "InterstitialClicked/d' \
    -e 's#^tap Canvas/MoreGamesPanel/\*\*/SimilarGameSlot2#shot docs/screenshots/promo-more-games.png#' \
    -e 's#^expect-shown Canvas/PromoInterstitialPanel$#expect-shown Canvas/PromoInterstitialPanel\nshot docs/screenshots/promo-interstitial.png#' \
    tests/VeriMark.Tests/fixtures/promo/demo-host.script > "$work/promo.script"
echo "== promotion against the demo host"
run --script "$work/promo.script" --promo-host "http://127.0.0.1:$port/"
echo "screenshots written to docs/screenshots"
