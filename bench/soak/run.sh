#!/usr/bin/env bash
# Soak: the real window under Xvfb for MINUTES (default 10) of seeded random play, printing the
# process's resident memory and the app's caches once a minute.
#   bash bench/soak/run.sh [MINUTES] [SEED]
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes="${1:-10}"
seed="${2:-1}"
dotnet build -c Release bench/soak/VeriMark.Soak.csproj -v quiet -nologo >/dev/null
export SDL_AUDIO_DRIVER="${SDL_AUDIO_DRIVER:-dummy}"
exec xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet bench/soak/bin/Release/net10.0/VeriMark.Soak.dll --minutes "$minutes" --seed "$seed" --site tools/promo-demo/site
