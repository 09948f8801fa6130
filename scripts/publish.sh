#!/usr/bin/env bash
# Builds the player-ready releases: one self-contained, single-file program per platform, with the .NET
# runtime and the native raylib and SQLite libraries inside it, in artifacts/<runtime>/.
#
#   scripts/publish.sh                  all three platforms
#   scripts/publish.sh linux-x64 ...    only the ones named
#
# The settings live in the publish profiles (src/NineNets.Desktop/Properties/PublishProfiles), so
# `dotnet publish src/NineNets.Desktop -p:PublishProfile=<runtime>` gives the same result.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
project="$root/src/NineNets.Desktop/NineNets.Desktop.csproj"
known=(linux-x64 win-x64 osx-arm64)

if [ "$#" -gt 0 ]; then rids=("$@"); else rids=("${known[@]}"); fi

for rid in "${rids[@]}"; do
    if [[ ! " ${known[*]} " == *" $rid "* ]]; then
        echo "publish.sh: unknown platform '$rid' (known: ${known[*]})" >&2
        exit 2
    fi
done

for rid in "${rids[@]}"; do
    out="$root/artifacts/$rid"
    echo "== $rid -> artifacts/$rid"
    rm -rf "$out"
    dotnet publish "$project" -c Release -p:PublishProfile="$rid" -o "$out" --nologo
    # The program file a player runs.
    exe="$out/NineNets"
    [ "$rid" = win-x64 ] && exe="$out/NineNets.exe"
    if [ ! -f "$exe" ]; then
        echo "publish.sh: $rid built no $(basename "$exe")" >&2
        exit 1
    fi
    echo "   $(du -h "$exe" | cut -f1)  ${exe#"$root"/}"
done
