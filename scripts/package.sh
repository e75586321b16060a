#!/usr/bin/env bash
# Builds the self-contained releases into dist/ (or --out DIR): a tar.gz for linux-x64 with a launcher, a desktop
# entry and the icon; zipped folders for win-x64 and osx-arm64 (cross-built here, not runnable here).
# usage: bash scripts/package.sh [--out DIR] [--no-ready-to-run] [RID ...]   (RIDs: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
out="$root/dist"
r2r=true
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "package.sh: --out needs a folder" >&2; exit 2; }; out="$(realpath -m "$2")"; shift 2 ;;
    --no-ready-to-run) r2r=false; shift ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "package.sh: unknown argument $1 (RIDs: linux-x64 win-x64 osx-arm64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
command -v dotnet >/dev/null 2>&1 || { echo "package.sh: the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }

version="$(dotnet msbuild src/Bolterra -getProperty:Version -nologo)"
mkdir -p "$out"
work="$(mktemp -d "${TMPDIR:-/tmp}/bolterra-package.XXXXXX")"
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  name="bolterra-$version-$rid"
  stage="$work/$name"
  app="$stage"
  [ "$rid" = linux-x64 ] && app="$stage/lib"
  echo "package.sh: $name (ReadyToRun: $r2r)"
  dotnet publish src/Bolterra -c Release -r "$rid" --self-contained true -nologo -v quiet \
    -p:PublishReadyToRun="$r2r" \
    -o "$app" >"$work/publish-$rid.log" 2>&1 || { cat "$work/publish-$rid.log" >&2; exit 1; }
  # Debug symbols and the runtime's crash dumper are for developers; the tracing provider would pull in LTTng.
  find "$app" -name '*.pdb' -delete
  rm -f "$app/createdump" "$app/libcoreclrtraceptprovider.so"
  cp assets/icon/bolterra.png "$stage/bolterra.png"
  case "$rid" in
    linux-x64)
      cp scripts/release/bolterra scripts/release/install-desktop-entry.sh scripts/release/bolterra.desktop "$stage/"
      chmod 755 "$stage/bolterra" "$stage/install-desktop-entry.sh" "$app/bolterra"
      tar -C "$work" -czf "$out/$name.tar.gz" --owner=0 --group=0 "$name"
      echo "package.sh: $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
      ;;
    *)
      command -v zip >/dev/null 2>&1 || { echo "package.sh: zip is needed for $rid (apt-get install zip)" >&2; exit 1; }
      chmod 755 "$app/bolterra" 2>/dev/null || true
      rm -f "$out/$name.zip"
      (cd "$work" && zip -qr -9 "$out/$name.zip" "$name")
      echo "package.sh: $out/$name.zip ($(du -h "$out/$name.zip" | cut -f1))"
      ;;
  esac
done
