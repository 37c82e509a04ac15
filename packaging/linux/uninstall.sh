#!/bin/sh
# Removes what install.sh put in place for this user. The saves and settings (the game's data
# folder, ~/.local/share/Caravana by default) are kept: delete that folder by hand to lose them.
set -eu
[ -n "${HOME:-}" ] || { echo "uninstall: HOME is not set" >&2; exit 1; }
data="${XDG_DATA_HOME:-$HOME/.local/share}"
game="$data/caravana-game"
bin="$HOME/.local/bin"
# Only our own link goes: a `caravana` command of something else stays.
if [ -L "$bin/caravana" ] && [ "$(readlink "$bin/caravana")" = "$game/caravana" ]; then rm -f "$bin/caravana"; fi
rm -f "$data/applications/caravana.desktop" "$data/icons/hicolor/256x256/apps/caravana.png"
rm -rf "$game" "$game.new"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Caravana is uninstalled; your saves stay in ${CARAVANA_DATA_DIR:-$data/Caravana}."
