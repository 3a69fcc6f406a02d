#!/bin/sh
# Needs: dotnet, xvfb-run when there is no display, and (Debian packages) librsvg2-bin, pngquant, optipng.
# Takes the selection screen's picture of each level given, from the level itself:
#   tools/level-picture.sh 3 4       writes src/Game/content/Pictures/Levels/Level 3.png and Level 4.png
# The game opens the level in a window with its HUD hidden and a fixed view over the building
# (--overview), saves a screenshot, and the middle 4:3 of it is scaled down to 320x240.
# The same level gives the same picture, so run it again whenever the level changes.
set -eu

[ $# -gt 0 ] || { echo "usage: tools/level-picture.sh LEVEL..." >&2; exit 2; }
for tool in rsvg-convert pngquant optipng dotnet; do
  command -v "$tool" >/dev/null || { echo "level-picture: '$tool' not found (apt-get install librsvg2-bin pngquant optipng)" >&2; exit 1; }
done
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/src/Game/content/Pictures/Levels"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

display=""
[ -n "${DISPLAY:-}" ] || display="xvfb-run -a -s '-screen 0 1920x1080x24'"
dotnet build -c Release "$root/src/Game.Desktop" -o "$work/game" >/dev/null

for level in "$@"; do
  case $level in *[!0-9]*|'') echo "level-picture: '$level' is not a level number" >&2; exit 2 ;; esac
  shot="$work/shot.png"
  rm -f "$shot"
  # A fixed number of frames: the level has started and the camera stands still by then.
  eval "$display" dotnet "'$work/game/Game.Desktop.dll'" --level "$level" --overview --frames 40 --screenshot "'$shot'" --data-dir "'$work/data'" >"$work/log" 2>&1 || true
  [ -s "$shot" ] || { echo "level-picture: level $level gave no picture:" >&2; cat "$work/log" >&2; exit 1; }
  # The window is 1280x720; its middle 960x720 becomes the 320x240 picture.
  printf '<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="320" height="240" viewBox="160 0 960 720"><image xlink:href="shot.png" x="0" y="0" width="1280" height="720"/></svg>\n' > "$work/crop.svg"
  (cd "$work" && rsvg-convert -w 320 -h 240 -f png -o picture.png crop.svg)
  pngquant --force --speed 1 --strip --output "$work/quant.png" -- "$work/picture.png"
  optipng -quiet -o7 -strip all "$work/quant.png"
  cp "$work/quant.png" "$out/Level $level.png"
  echo "level-picture: wrote $out/Level $level.png"
done
