#!/usr/bin/env bash
# Builds TorqueTown for players: a self-contained folder (no .NET needed to play) with its code compiled
# ahead of time, in artifacts/publish/RID, and its archive artifacts/TorqueTown-VERSION-RID.tar.gz, which
# unpacks into a folder TorqueTown-VERSION-RID with the game, a launcher, a desktop entry and the icon.
#
#   build/publish.sh [RID]      (RID: linux-x64 unless given)
set -euo pipefail
cd "$(dirname "$0")/.."

rid="${1:-linux-x64}"
version=$(dotnet msbuild src/TorqueTown/TorqueTown.csproj -getProperty:Version)
name="TorqueTown-$version-$rid"
out="artifacts/publish/$rid"

rm -rf "$out"
dotnet publish src/TorqueTown -c Release -r "$rid" --self-contained -o "$out" --nologo
# The icon is painted by the game's own drawing code.
dotnet run -c Release --project bench/TorqueTown.Bench -- icon --out "$out/torquetown.png"
if [[ "$rid" == linux-* ]]; then
    cp build/linux/torquetown build/linux/torquetown.desktop build/linux/install-desktop-entry.sh "$out/"
fi

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
cp -a "$out" "$stage/$name"
tar -C "$stage" -czf "artifacts/$name.tar.gz" "$name"
echo "artifacts/$name.tar.gz: $(du -h "artifacts/$name.tar.gz" | cut -f1) ($(du -sh "$out" | cut -f1) unpacked)"
