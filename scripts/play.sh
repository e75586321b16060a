#!/usr/bin/env bash
# Sets up a Debian machine and plays the game. Arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-debian.sh
dotnet build src/Bolterra -c Release -v quiet -nologo
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" dotnet src/Bolterra/bin/Release/net10.0/bolterra.dll "$@"
fi
exec dotnet src/Bolterra/bin/Release/net10.0/bolterra.dll "$@"
