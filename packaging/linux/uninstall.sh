#!/bin/sh
# Removes what install.sh put in the user's folders. The save, settings and logs (the game's data folder) stay,
# unless --purge is given.
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
id="io.github.twinoars.TwinOars"
rm -f "$data/applications/$id.desktop" "$data/icons/hicolor/256x256/apps/$id.png" "$data/metainfo/$id.metainfo.xml"
[ -L "$HOME/.local/bin/twinoars" ] && rm -f "$HOME/.local/bin/twinoars"
rm -rf "$HOME/.local/opt/twinoars"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
if [ "${1:-}" = "--purge" ]; then
  rm -rf "$data/TwinOars"
  echo "Twin Oars and its save are removed."
else
  echo "Twin Oars is removed; the save stays in $data/TwinOars (uninstall.sh --purge removes it too)."
fi
