#!/bin/sh
# Installs Caravana for this user, from the folder this script is in, following the XDG base
# directories: the game in $XDG_DATA_HOME/caravana-game (default ~/.local/share/caravana-game),
# a menu entry in $XDG_DATA_HOME/applications, the icon in the hicolor icon theme and the
# `caravana` command in ~/.local/bin. Installing again replaces the game and keeps the saves.
# uninstall.sh (copied beside the game) takes it all away again, saves kept.
set -eu
here=$(dirname "$(readlink -f "$0")")
[ -n "${HOME:-}" ] || { echo "install: HOME is not set" >&2; exit 1; }
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) echo "install: XDG_DATA_HOME must be an absolute path ('$data')" >&2; exit 1 ;; esac
game="$data/caravana-game"
bin="$HOME/.local/bin"
[ -x "$here/Caravana.Desktop" ] || { echo "install: run this from the unpacked caravana folder (no Caravana.Desktop beside $0)" >&2; exit 1; }
if [ "$here" = "$game" ]; then echo "install: already installed here ($game)" >&2; exit 1; fi

# A new copy beside the old, swapped in at the end: an interrupted install leaves the old game whole.
rm -rf "$game.new"
mkdir -p "$game.new"
cp -R "$here/." "$game.new/"
rm -rf "$game"
mv "$game.new" "$game"
chmod +x "$game/caravana" "$game/Caravana.Desktop" "$game/uninstall.sh"

mkdir -p "$data/icons/hicolor/256x256/apps" "$data/applications" "$bin"
cp "$game/caravana.png" "$data/icons/hicolor/256x256/apps/caravana.png"
# Exec and TryExec name the launcher by its absolute path, so the menu finds it whatever PATH the
# session has. A home folder may hold spaces: Exec quotes the path, escaping as the desktop entry
# format wants (\ " ` $ get a backslash inside the quotes, then every backslash is doubled, % is %%).
exec_path=$(printf '%s' "$game/caravana" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
try_path=$(printf '%s' "$game/caravana" | sed -e 's/\\/\\\\/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\nTryExec=%s\n' "$exec_path" "$try_path" ;;
    TryExec=*) ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$game/caravana.desktop" >"$data/applications/caravana.desktop"
ln -sf "$game/caravana" "$bin/caravana"

# Menus and icon caches pick the new files up now rather than at the next login, where the tools exist.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Caravana is installed in $game."
echo "Start it from the applications menu, or with: $bin/caravana"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: the menu entry works anyway.)" ;; esac
