#!/usr/bin/env bash
# Sets up a Debian machine and runs every test, the window tests under a virtual display and the sound
# through a PulseAudio null sink (a clocked virtual device) when no sound server runs.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-debian.sh
dotnet build Bolterra.sln -c Release -nologo -v quiet

pulse_pid=""
if command -v pulseaudio >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  export XDG_RUNTIME_DIR="$(mktemp -d /tmp/bolterra-test-pulse.XXXXXX)"
  chmod 700 "$XDG_RUNTIME_DIR"
  if pulseaudio -D -n --exit-idle-time=-1 \
       --load="module-null-sink sink_name=bolterra_null rate=48000" \
       --load="module-native-protocol-unix" \
       --log-target="file:$XDG_RUNTIME_DIR/pulse.log" 2>/dev/null; then
    for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
    pactl set-default-sink bolterra_null 2>/dev/null || true
    pulse_pid="$(cat "$XDG_RUNTIME_DIR/pulse/pid" 2>/dev/null || true)"
  fi
fi
cleanup() { if [ -n "$pulse_pid" ]; then kill "$pulse_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT

# -noreset: the display must not restart whenever its last window closes, or the next test to open one between
# two others can find it gone.
xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" dotnet test Bolterra.sln -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal"
