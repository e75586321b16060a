#!/usr/bin/env bash
# Plays the game's sound through the real device path and records it back. Without a sound card it starts a
# private PulseAudio server with a null sink (a clocked virtual device) and records the sink's monitor.
# Prints what was heard and the request-to-sound latency; the recording goes to ${1:-bolterra-monitor.wav}.
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-bolterra-monitor.wav}")"
started=""
if ! pactl info >/dev/null 2>&1; then
  export XDG_RUNTIME_DIR="$(mktemp -d /tmp/bolterra-pulse.XXXXXX)"
  chmod 700 "$XDG_RUNTIME_DIR"
  pulseaudio -D -n --exit-idle-time=-1 \
    --load="module-null-sink sink_name=bolterra_null rate=48000" \
    --load="module-native-protocol-unix" \
    --log-target="file:$XDG_RUNTIME_DIR/pulse.log"
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl set-default-sink bolterra_null
  started="$(cat "$XDG_RUNTIME_DIR/pulse/pid")"
fi
cleanup() { if [ -n "$started" ]; then kill "$started" 2>/dev/null || true; rm -rf "$XDG_RUNTIME_DIR"; fi; }
trap cleanup EXIT
dotnet run -c Release --project bench/Bolterra.Bench -- audio-device 10 --wav "$out" 2>&1 | grep -v -e '^INFO' -e '^ALSA'
