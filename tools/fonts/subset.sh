#!/usr/bin/env bash
# Rebuilds the app's fonts from Debian's Noto fonts, subset to the characters the app shows
# (every text of translations.json, the native language names, ASCII and a few marks).
# Needs: apt-get install fonts-noto-core fonts-noto-cjk python3-fonttools
# Fails when a character the app shows has no glyph in the font chain that draws it.
set -euo pipefail
cd "$(dirname "$0")/../.."
exec /usr/bin/python3 tools/fonts/subset.py "$@"
