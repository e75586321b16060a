#!/usr/bin/env bash
# Sets up a Debian machine and plays the game. Arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-debian.sh
# Compiled ahead of time (ReadyToRun), as the release packages are: the start to the menu does not wait for the
# code to be compiled first. Where that cannot be built, the plain build plays.
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
app=src/Bolterra/bin/Release/net10.0/bolterra.dll
if [ -n "$rid" ] && dotnet publish src/Bolterra -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "src/Bolterra/bin/Release/net10.0/$rid/play" -v quiet -nologo; then
  app="src/Bolterra/bin/Release/net10.0/$rid/play/bolterra.dll"
else
  [ -n "$rid" ] && echo "play.sh: the ahead-of-time build failed; playing the plain build" >&2
  dotnet build src/Bolterra -c Release -v quiet -nologo
fi
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" dotnet "$app" "$@"
fi
exec dotnet "$app" "$@"
