#!/usr/bin/env bash
# Makes the Windows release package, artifacts/release/baraholka-windows-x64.zip: the ReadyToRun,
# self-contained build (native compilation does not cross from Linux to Windows), started by
# Baraholka.App.exe in the unpacked folder. Needs `zip`, or python3.
# Usage: release/windows.sh [OUTPUT_DIR]
set -euo pipefail

cd "$(dirname "$0")/.."
out=$(mkdir -p "${1:-artifacts/release}" && cd "${1:-artifacts/release}" && pwd)
stage="$out/baraholka-windows-x64"
rm -rf "$stage" "$stage.zip"
mkdir -p "$stage"

dotnet publish src/Baraholka.App -c Release -r win-x64 --self-contained -p:PublishAot=false -o "$stage/Baraholka"
rm -f "$stage/Baraholka/"*.pdb

if command -v zip >/dev/null; then
    (cd "$stage" && zip -q -r -9 "$stage.zip" Baraholka)
elif command -v python3 >/dev/null; then
    (cd "$stage" && python3 -m zipfile -c "$stage.zip" Baraholka)
else
    echo "windows.sh: neither zip nor python3 is installed (apt-get install zip)" >&2
    exit 1
fi
rm -rf "$stage"
echo "$stage.zip"
