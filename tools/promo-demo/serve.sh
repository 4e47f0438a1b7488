#!/usr/bin/env bash
# Serves the demo cross-promotion host on this machine only. Then, in another terminal:
#   dotnet run --project src/VeriMark -- --promo-host http://127.0.0.1:8765/
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
[ -f "$here/site/verimark.json" ] || python3 "$here/make-site.py"
exec python3 -m http.server "${1:-8765}" --bind 127.0.0.1 --directory "$here/site"
