#!/bin/sh
# Installs Twin Oars for the current user (no root needed): the game under ~/.local/opt/twinoars, a launcher in
# ~/.local/bin, its desktop entry, icon and AppStream metadata under ~/.local/share. Run it from the unpacked
# archive: ./install.sh      Remove with: ~/.local/opt/twinoars/uninstall.sh
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
app="$HOME/.local/opt/twinoars"
id="io.github.twinoars.TwinOars"

rm -rf "$app"
mkdir -p "$app" "$HOME/.local/bin" "$data/applications" "$data/icons/hicolor/256x256/apps" "$data/metainfo"
cp -R "$here/game/." "$app/"
cp "$here/uninstall.sh" "$app/uninstall.sh"
chmod +x "$app/TwinOars.Desktop" "$app/uninstall.sh"
ln -sf "$app/TwinOars.Desktop" "$HOME/.local/bin/twinoars"
sed "s|@EXEC@|$app/TwinOars.Desktop|g" "$here/$id.desktop" >"$data/applications/$id.desktop"
cp "$here/game/twinoars.png" "$data/icons/hicolor/256x256/apps/$id.png"
cp "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Twin Oars is installed: start it from your applications menu, or run twinoars ($app)."
echo "Remove it with $app/uninstall.sh (your save stays unless you add --purge)."
