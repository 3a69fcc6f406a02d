#!/bin/sh
# Adds the game to the desktop's application menu for this user, starting it from this folder:
# the icon goes to ~/.local/share/icons, the menu entry to ~/.local/share/applications.
# Run it again after moving the folder; remove those files to take the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$here" in
  *[\"\`\$\\%]*|*'
'*)
    echo "install-desktop-entry: a menu entry cannot start a program under '$here' (it holds \", \`, \$, \\ or %); move the folder and run this again" >&2
    exit 1 ;;
esac
for size in 16 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/hicolor/${size}x${size}/apps/com.stealthhouse.game.png" "$data/icons/hicolor/${size}x${size}/apps/"
done
mkdir -p "$data/applications"
{
  grep -v '^Exec=' "$here/com.stealthhouse.game.desktop"
  printf 'Exec="%s"\n' "$here/stealth-house"
} > "$data/applications/com.stealthhouse.game.desktop"
echo "Stealth house is in the application menu; it starts $here/stealth-house."
