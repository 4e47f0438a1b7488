#!/usr/bin/env bash
# The app's CPU with 50 guests' live streams open, against none, over the same play.
#   bash bench/guests/run.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -c Release bench/guests/VeriMark.GuestsBench.csproj -v quiet -nologo >/dev/null
exec dotnet bench/guests/bin/Release/net10.0/VeriMark.GuestsBench.dll --seconds "${1:-20}"
