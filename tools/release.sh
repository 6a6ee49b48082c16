#!/usr/bin/env bash
# Builds the archives players download, one per system, with their SHA-256 sums, into FOLDER (default release/):
#   tools/release.sh [FOLDER] [RID...]          RIDs default to linux-x64 win-x64 osx-arm64 osx-x64
# Each holds the self-contained game (no .NET needed: Native AOT for the system it is built on, composite
# ReadyToRun for the others, see PlayerBuild.props):
#   TwinOars-VERSION-linux-x64.tar.gz   the game, install.sh / uninstall.sh (the user's folders), its desktop
#                                      entry and AppStream metadata
#   TwinOars-VERSION-win-x64.zip        a folder to unpack anywhere; TwinOars.exe starts it
#   TwinOars-VERSION-osx-*.zip          "Twin Oars.app"
# and SHA256SUMS lists every archive's sum (sha256sum -c SHA256SUMS checks them). The version comes from the
# repository's tags (Version.props).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(realpath -m "${1:-$root/release}")"
shift $(( $# > 0 ? 1 : 0 ))
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version="$(dotnet msbuild "$root/src/Desktop/Desktop.csproj" -nologo -t:TwinOarsVersion -getProperty:Version | tail -n 1)"
stamp="$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)"
day="$(date -u -d "@$stamp" +%Y-%m-%d)"
id="io.github.twinoars.TwinOars"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# Archives whose bytes depend only on their files: sorted names, one time stamp, no owner.
tarball() { tar -C "$1" --sort=name --mtime="@$stamp" --owner=0 --group=0 --numeric-owner -czf "$2" "$3"; }
zipped() { (cd "$1" && find "$3" -exec touch -h -d "@$stamp" {} + && find "$3" | LC_ALL=C sort | zip -q -X -@ "$2"); }

for rid in "${rids[@]}"; do
  name="TwinOars-$version-$rid"
  stage="$work/$rid/$name"
  echo "== $name"
  dotnet publish "$root/src/Desktop" -c Release --self-contained -r "$rid" -o "$work/$rid/publish" -p:Version="$version" --nologo -v quiet
  case "$rid" in
    linux-*)
      mkdir -p "$stage"
      cp -R "$work/$rid/publish" "$stage/game"
      rm -f "$stage"/game/*.pdb "$stage"/game/*.dbg "$stage"/game/TwinOars.*.xml
      cp "$root"/packaging/linux/install.sh "$root"/packaging/linux/uninstall.sh "$root/packaging/linux/$id.desktop" "$stage/"
      sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$day/" "$root/packaging/linux/$id.metainfo.xml" >"$stage/$id.metainfo.xml"
      cp "$root/packaging/README-linux.txt" "$stage/README.txt"
      tarball "$work/$rid" "$out/$name.tar.gz" "$name"
      ;;
    win-*)
      cp -R "$work/$rid/publish" "$stage"
      rm -f "$stage"/*.pdb "$stage"/TwinOars.*.xml
      mv "$stage/TwinOars.Desktop.exe" "$stage/TwinOars.exe"
      cp "$root/packaging/README-windows.txt" "$stage/README.txt"
      rm -f "$out/$name.zip"
      zipped "$work/$rid" "$out/$name.zip" "$name"
      ;;
    osx-*)
      bundle="$stage/Twin Oars.app/Contents"
      mkdir -p "$bundle/MacOS" "$bundle/Resources"
      cp -R "$work/$rid/publish/." "$bundle/MacOS/"
      rm -f "$bundle"/MacOS/*.pdb "$bundle"/MacOS/*.dbg "$bundle"/MacOS/TwinOars.*.xml
      cp "$root/src/Desktop/twinoars.png" "$bundle/Resources/"
      sed -e "s/@VERSION@/${version%%-*}/" -e "s/@FULLVERSION@/$version/" "$root/packaging/macos/Info.plist" >"$bundle/Info.plist"
      cp "$root/packaging/README-macos.txt" "$stage/README.txt"
      rm -f "$out/$name.zip"
      zipped "$work/$rid" "$out/$name.zip" "$name"
      ;;
  esac
done
(cd "$out" && sha256sum TwinOars-"$version"-* | grep -v '\.sha256$' >SHA256SUMS && for f in TwinOars-"$version"-*; do
  case "$f" in *.sha256) ;; *) sha256sum "$f" >"$f.sha256" ;; esac
done)
echo "== in $out:"
(cd "$out" && ls -l TwinOars-"$version"-* SHA256SUMS | awk '{ print $5, $9 }')
