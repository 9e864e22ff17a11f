#!/usr/bin/env bash
# Makes the Linux release package, artifacts/release/baraholka-linux-x64.tar.gz: the native build
# (what `dotnet publish -c Release` makes; needs clang, or gcc with libc6-dev), the desktop entry,
# the icon and install.sh. Usage: release/linux.sh [OUTPUT_DIR]
set -euo pipefail

cd "$(dirname "$0")/.."
out=$(mkdir -p "${1:-artifacts/release}" && cd "${1:-artifacts/release}" && pwd)
stage="$out/baraholka-linux-x64"
rm -rf "$stage" "$stage.tar.gz"
mkdir -p "$stage"

dotnet publish src/Baraholka.App -c Release -o "$stage/app"
# The debugging symbols are for crash reports from our own builds, not for users.
rm -f "$stage/app/"*.dbg
cp release/baraholka.desktop "$stage/"
cp src/Baraholka.App/assets/icon/baraholka.png "$stage/"
install -m 755 release/install.sh "$stage/install.sh"

tar -C "$out" -czf "$stage.tar.gz" "$(basename "$stage")"
rm -rf "$stage"
echo "$stage.tar.gz"
