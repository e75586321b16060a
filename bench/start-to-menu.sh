#!/usr/bin/env bash
# Start-up time of the released build against the developers' `dotnet bolterra.dll`, alternating, with medians.
# Each run starts on a fresh data folder whose agreement is already accepted, so the loader leads to the menu, and
# is timed from the launch to the log line "Bolterra … starting" (runtime and host up) and to the main menu's state
# (which includes the loader's fixed one second). Needs a display (runs itself under xvfb-run when there is none).
# usage: bash bench/start-to-menu.sh [RUNS]   (default 7; packages linux-x64 with and without ReadyToRun first)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$@"; fi
work="$(mktemp -d "${TMPDIR:-/tmp}/bolterra-start.XXXXXX")"
trap 'rm -rf "$work"' EXIT
version="$(dotnet msbuild src/Bolterra -getProperty:Version -nologo)"
dotnet build src/Bolterra -c Release -nologo -v quiet >/dev/null
for kind in r2r jit; do
  flag=""; [ "$kind" = jit ] && flag="--no-ready-to-run"
  bash scripts/package.sh --out "$work/dist-$kind" $flag linux-x64 >/dev/null
  mkdir -p "$work/$kind" && tar -xzf "$work/dist-$kind/bolterra-$version-linux-x64.tar.gz" -C "$work/$kind"
done

# Prints "<ms to starting> <ms to menu>" for one start of the command given.
measure() {
  local data="$work/data.$RANDOM$RANDOM" t0 now started="" menu=""
  mkdir -p "$data" && echo '{"LICENSE": 1}' > "$data/preferences.json"
  t0=$(date +%s%N)
  coproc GAME { exec timeout 120 "$@" --data-dir "$data" --quality low 2>/dev/null; }
  local pid=$GAME_PID
  while IFS= read -r line <&"${GAME[0]}"; do
    now=$(date +%s%N)
    case "$line" in
      *"] Bolterra "*" starting ("*) started=$(( (now - t0) / 1000000 )) ;;
      *"MainMenuFSMObject"*) menu=$(( (now - t0) / 1000000 )); break ;;
    esac
  done
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  rm -rf "$data"
  echo "${started:-nan} ${menu:-nan}"
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

names=(released-r2r released-jit "dotnet bolterra.dll")
: > "$work/results"
for ((i = 1; i <= runs; i++)); do
  echo "$(measure "$work/r2r/bolterra-$version-linux-x64/bolterra") 0" >> "$work/results"
  echo "$(measure "$work/jit/bolterra-$version-linux-x64/bolterra") 1" >> "$work/results"
  echo "$(measure dotnet src/Bolterra/bin/Release/net10.0/bolterra.dll) 2" >> "$work/results"
done
printf '%-22s %14s %14s   (median of %d starts, ms)\n' "build" "to starting" "to menu" "$runs"
for k in 0 1 2; do
  s=$(awk -v k=$k '$3 == k {print $1}' "$work/results" | median)
  m=$(awk -v k=$k '$3 == k {print $2}' "$work/results" | median)
  printf '%-22s %14s %14s\n' "${names[$k]}" "$s" "$m"
done
echo "sizes: $(du -h "$work"/dist-r2r/*.tar.gz | cut -f1) (ReadyToRun), $(du -h "$work"/dist-jit/*.tar.gz | cut -f1) (without)"
