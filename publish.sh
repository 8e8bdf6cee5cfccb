#!/usr/bin/env bash
# Builds the game for players: ./publish.sh RID, where RID is linux-x64, win-x64 or osx-arm64.
# Leaves the program and its data folder in publish/RID/ and an archive to hand out beside it
# (publish/RuinsCoaster-VERSION-RID.tar.gz, or .zip for Windows when zip is installed).
set -euo pipefail
cd "$(dirname "$0")"

rid="${1:-}"
case "$rid" in
  linux-x64|win-x64|osx-arm64) ;;
  *) echo "usage: ./publish.sh linux-x64|win-x64|osx-arm64" >&2; exit 2 ;;
esac

out="publish/$rid"
rm -rf "$out"
dotnet publish src/Game -p:PublishProfile="$rid" -nologo -v quiet
# Symbols stay with the build machine's output; the player's folder holds the program and its data.
rm -f "$out"/*.pdb

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Game/Game.csproj | head -1)
name="RuinsCoaster-$version-$rid"
rm -rf "publish/$name" "publish/$name.tar.gz" "publish/$name.zip"
cp -r "$out" "publish/$name"
if [ "$rid" = win-x64 ] && command -v zip >/dev/null 2>&1; then
  (cd publish && zip -qr "$name.zip" "$name")
  archive="publish/$name.zip"
else
  tar -C publish -czf "publish/$name.tar.gz" "$name"
  archive="publish/$name.tar.gz"
fi
rm -rf "publish/$name"
echo "$out/ and $archive"
