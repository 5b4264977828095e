#!/usr/bin/env bash
# The player downloads: self-contained builds (no .NET to install), compiled ahead (ReadyToRun), with the content,
# the font and the licences inside. Every target builds on any of the four systems.
#   ./publish.sh                  linux-x64, win-x64, osx-x64 and osx-arm64
#   ./publish.sh linux-x64 ...    only these
# Each lands in dist/RID/MilkRun/ and as dist/MilkRun-RID.tar.gz (Windows: .zip).
set -euo pipefail
cd "$(dirname "$0")"
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-x64|osx-arm64) ;;
        *) echo "publish: unknown target \"$rid\" (linux-x64, win-x64, osx-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
    rm -rf "dist/$rid"
    dotnet publish src/MilkRun.Desktop -p:PublishProfile=Player -r "$rid" -nologo -v quiet
    archive="dist/MilkRun-$rid.tar.gz"
    if [[ "$rid" == win-* ]]; then
        archive="dist/MilkRun-$rid.zip"
        rm -f "$archive"
        (cd "dist/$rid" && zip -qr "../MilkRun-$rid.zip" MilkRun)
    else
        tar -czf "$archive" -C "dist/$rid" MilkRun
    fi
    echo "publish: $rid -> dist/$rid/MilkRun ($(du -sh "dist/$rid/MilkRun" | cut -f1)), $archive ($(du -h "$archive" | cut -f1))"
done
