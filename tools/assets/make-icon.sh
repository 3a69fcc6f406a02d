#!/bin/sh
# Needs (Debian packages): librsvg2-bin (rsvg-convert), optipng.
# Draws the game's icon and writes it in the sizes each system asks for, under packaging/icons:
# PNGs for Linux (and the window), an .ico for Windows and an .icns for macOS. The two containers
# are plain headers around the PNGs, written here. Same output on every run.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
out="$root/packaging/icons"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

for tool in rsvg-convert optipng; do
  command -v "$tool" >/dev/null || { echo "make-icon: '$tool' not found (apt-get install librsvg2-bin optipng)" >&2; exit 1; }
done

INK='#151b26'

# A house at night with a lit keyhole, and someone watching from its dark window. Drawn on a
# 512-unit grid with thick shapes, so the house still reads at 16 pixels.
cat > "$work/icon.svg" <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="0 0 512 512">
<defs>
  <linearGradient id="sky" x1="0" y1="0" x2="0" y2="1">
    <stop offset="0" stop-color="#2e3d5e"/>
    <stop offset="1" stop-color="#131a29"/>
  </linearGradient>
  <radialGradient id="glow" cx="0.5" cy="0.5" r="0.5">
    <stop offset="0" stop-color="#ffd34d" stop-opacity="0.55"/>
    <stop offset="1" stop-color="#ffd34d" stop-opacity="0"/>
  </radialGradient>
</defs>
<rect x="16" y="16" width="480" height="480" rx="96" fill="url(#sky)"/>
<path d="M398 70 A58 58 0 1 0 446 160 A46 46 0 1 1 398 70 Z" fill="#f3e7b3"/>
<rect x="40" y="424" width="432" height="40" rx="12" fill="#1f2b1f"/>
<path d="M76 262 L256 108 L436 262 Z" fill="#c8553d" stroke="$INK" stroke-width="18" stroke-linejoin="round"/>
<rect x="118" y="244" width="276" height="190" fill="#e9d8b4" stroke="$INK" stroke-width="18" stroke-linejoin="round"/>
<rect x="146" y="278" width="78" height="70" rx="6" fill="#1b2233" stroke="$INK" stroke-width="12"/>
<ellipse cx="172" cy="314" rx="10" ry="8" fill="#f6f2e4"/>
<ellipse cx="200" cy="314" rx="10" ry="8" fill="#f6f2e4"/>
<circle cx="174" cy="315" r="4.5" fill="$INK"/>
<circle cx="202" cy="315" r="4.5" fill="$INK"/>
<circle cx="314" cy="372" r="70" fill="url(#glow)"/>
<rect x="270" y="290" width="92" height="144" rx="8" fill="#6b4129" stroke="$INK" stroke-width="14"/>
<circle cx="316" cy="352" r="13" fill="#ffd34d"/>
<path d="M308 356 L324 356 L330 392 L302 392 Z" fill="#ffd34d"/>
</svg>
SVG

render() {
  rsvg-convert -w "$1" -h "$1" -f png -o "$2" "$work/icon.svg"
  optipng -quiet -o7 -strip all "$2"
}

# Binary fields for the containers' headers.
u8() { printf "\\$(printf '%03o' "$1")"; }
u16le() { u8 $(($1 & 255)); u8 $(($1 >> 8 & 255)); }
u32le() { u16le $(($1 & 65535)); u16le $(($1 >> 16 & 65535)); }
u32be() { u8 $(($1 >> 24 & 255)); u8 $(($1 >> 16 & 255)); u8 $(($1 >> 8 & 255)); u8 $(($1 & 255)); }
bytes() { wc -c < "$1" | tr -d ' '; }

for size in 16 24 32 48 64 128 256 512 1024; do
  render "$size" "$work/$size.png"
done
for size in 16 32 48 64 128 256 512; do
  cp "$work/$size.png" "$out/stealth-house-$size.png"
done

# .ico: a directory of PNG images (Windows reads PNG entries since Vista); 256 is written as 0.
ico_sizes="16 24 32 48 64 256"
{
  count=$(echo $ico_sizes | wc -w)
  u16le 0; u16le 1; u16le "$count"
  offset=$((6 + 16 * count))
  for size in $ico_sizes; do
    length=$(bytes "$work/$size.png")
    u8 $((size & 255)); u8 $((size & 255)); u8 0; u8 0
    u16le 1; u16le 32; u32le "$length"; u32le "$offset"
    offset=$((offset + length))
  done
  for size in $ico_sizes; do cat "$work/$size.png"; done
} > "$out/stealth-house.ico"

# .icns: typed PNG elements, each its type, its length with this header, and its image; the
# retina types hold the double size (ic11 is 16 points at 2x, and so on).
icns_entries="icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic09:512 ic11:32 ic12:64 ic13:256 ic14:512 ic10:1024"
total=8
for entry in $icns_entries; do
  total=$((total + 8 + $(bytes "$work/${entry#*:}.png")))
done
{
  printf 'icns'; u32be "$total"
  for entry in $icns_entries; do
    png="$work/${entry#*:}.png"
    printf '%s' "${entry%%:*}"; u32be $((8 + $(bytes "$png"))); cat "$png"
  done
} > "$out/stealth-house.icns"

cp "$out/stealth-house-128.png" "$root/src/Game/content/Pictures/Icon.png"
