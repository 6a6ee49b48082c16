#!/usr/bin/env bash
# Packs the studio's libraries (engine, SDK, desktop host) into a local NuGet feed folder, by default feed/ at
# the repository's root: tools/pack-feed.sh [FOLDER]. A game's nuget.config names that folder as a source
# (samples/Jumper/nuget.config). The version comes from the repository's tags (Version.props).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
feed="$(realpath -m "${1:-$root/feed}")"
mkdir -p "$feed"
projects=(src/Engine/Engine.csproj src/Sdk/Sdk.csproj src/Desktop.Host/Desktop.Host.csproj)
for project in "${projects[@]}"; do
  # ContinuousIntegrationBuild: paths in the symbols do not depend on where the clone is (a deterministic package).
  dotnet pack "$root/$project" -c Release -o "$feed" -p:ContinuousIntegrationBuild=true --nologo -v quiet
done
ls -l "$feed"/*.nupkg "$feed"/*.snupkg | awk '{ print $5, $9 }'
