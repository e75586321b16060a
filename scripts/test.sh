#!/usr/bin/env bash
# Sets up a Debian machine and runs every test, the window tests under a virtual display.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-debian.sh
dotnet build Bolterra.sln -c Release -nologo -v quiet
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Bolterra.sln -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal"
