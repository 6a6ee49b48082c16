#!/usr/bin/env bash
# Builds Jumper as a studio's game would: from the packages of the local feed, which this fills first
# (tools/pack-feed.sh). Extra arguments go to dotnet build (e.g. -c Release).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
"$here/../../tools/pack-feed.sh" "$here/../../feed" >/dev/null
# A rebuilt package keeps its version until the next commit: forget the copies NuGet keeps of the studio's.
rm -rf "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/twinoars.engine "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/twinoars.sdk \
  "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/twinoars.desktop.host
dotnet build "$here/Jumper.csproj" --nologo -v quiet "$@"
