#!/usr/bin/env bash
# Makes a release package in artifacts/release (or OUTPUT_DIR):
#   release/package.sh linux    baraholka-linux-x64.tar.gz: the native build (what
#                               `dotnet publish -c Release` makes; needs clang, or gcc with
#                               libc6-dev), the desktop entry, the icon and install.sh
#   release/package.sh windows  baraholka-windows-x64.zip: the ReadyToRun, self-contained build
#                               (native compilation does not cross from Linux to Windows),
#                               started by Baraholka\Baraholka.App.exe; needs zip, or python3
# Usage: release/package.sh linux|windows [OUTPUT_DIR]
set -euo pipefail

system=${1:-}
if [[ "$system" != linux && "$system" != windows ]]; then
    echo "usage: release/package.sh linux|windows [OUTPUT_DIR]" >&2
    exit 2
fi

cd "$(dirname "$0")/.."
out=$(mkdir -p "${2:-artifacts/release}" && cd "${2:-artifacts/release}" && pwd)
stage="$out/baraholka-$system-x64"
rm -rf "$stage" "$stage.tar.gz" "$stage.zip"
mkdir -p "$stage"

if [[ "$system" == linux ]]; then
    dotnet publish src/Baraholka.App -c Release -o "$stage/app"
    # The debugging symbols are for crash reports from our own builds, not for users.
    rm -f "$stage/app/"*.dbg
    cp release/baraholka.desktop "$stage/"
    cp src/Baraholka.App/assets/icon/baraholka.png "$stage/"
    install -m 755 release/install.sh "$stage/install.sh"
    tar -C "$out" -czf "$stage.tar.gz" "$(basename "$stage")"
    rm -rf "$stage"
    echo "$stage.tar.gz"
    exit 0
fi

dotnet publish src/Baraholka.App -c Release -r win-x64 --self-contained -p:PublishAot=false -o "$stage/Baraholka"
rm -f "$stage/Baraholka/"*.pdb
if command -v zip >/dev/null; then
    (cd "$stage" && zip -q -r -9 "$stage.zip" Baraholka)
elif command -v python3 >/dev/null; then
    (cd "$stage" && python3 -m zipfile -c "$stage.zip" Baraholka)
else
    echo "package.sh: neither zip nor python3 is installed (apt-get install zip)" >&2
    exit 1
fi
rm -rf "$stage"
echo "$stage.zip"
