#!/bin/sh
# Needs (Debian packages): librsvg2-bin (rsvg-convert), pngquant, optipng.
# Redraws the ad stand-in's pictures under src/Game/content/Pictures/Ads: made-up products of our
# own, each marked as an advertisement in its corner. Same output on every run.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
out="$(cd "$here/../.." && pwd)/src/Game/content/Pictures/Ads"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

for tool in rsvg-convert pngquant optipng; do
  command -v "$tool" >/dev/null || { echo "make-ad-pictures: '$tool' not found (apt-get install librsvg2-bin pngquant optipng)" >&2; exit 1; }
done

INK='#1c2530'
FONT='font-family="DejaVu Sans, Verdana, sans-serif"'

# picture NAME WIDTH HEIGHT: the SVG body comes on stdin.
picture() {
  name=$1; w=$2; h=$3
  {
    printf '<svg xmlns="http://www.w3.org/2000/svg" width="%s" height="%s" viewBox="0 0 %s %s">\n' "$w" "$h" "$w" "$h"
    cat
    printf '</svg>\n'
  } > "$work/picture.svg"
  rsvg-convert -w "$w" -h "$h" -f png -o "$work/picture.png" "$work/picture.svg"
  pngquant --force --speed 1 --strip --output "$work/quant.png" -- "$work/picture.png"
  optipng -quiet -o7 -strip all "$work/quant.png"
  cp "$work/quant.png" "$out/$name.png"
}

# mark X Y: the yellow "AD" tag every picture carries, top right of (X, Y).
mark() {
  printf '<g transform="translate(%s %s)"><rect x="-64" y="0" width="64" height="32" rx="6" fill="#ffcc26" stroke="%s" stroke-width="3"/>' "$1" "$2" "$INK"
  printf '<text x="-32" y="23" text-anchor="middle" %s font-size="20" font-weight="bold" fill="%s">AD</text></g>\n' "$FONT" "$INK"
}

# A sock, the banner's product, drawn at (X, Y) with scale S.
sock() {
  printf '<g transform="translate(%s %s) scale(%s)"><path d="M10 0 H40 V50 C40 70 30 80 10 80 H-10 C-25 80 -30 60 -15 55 L10 45 Z" fill="#5b6cf2" stroke="%s" stroke-width="4" stroke-linejoin="round"/>' "$1" "$2" "$3" "$INK"
  printf '<rect x="8" y="0" width="34" height="12" fill="#ffffff" stroke="%s" stroke-width="3"/><path d="M-12 70 h18 M18 20 h20" stroke="#ffffff" stroke-width="5" stroke-linecap="round"/></g>\n' "$INK"
}

{
  printf '<rect width="640" height="100" fill="#eef2ff"/><rect x="2" y="2" width="636" height="96" fill="none" stroke="%s" stroke-width="4"/>\n' "$INK"
  sock 40 8 1.0
  printf '<text x="120" y="48" %s font-size="34" font-weight="bold" fill="%s">Sneaky Socks</text>\n' "$FONT" "$INK"
  printf '<text x="120" y="80" %s font-size="22" fill="#3d4a5c">Silent steps on every floor</text>\n' "$FONT"
  printf '<rect x="470" y="30" width="110" height="44" rx="22" fill="#27ae60"/><text x="525" y="59" text-anchor="middle" %s font-size="20" font-weight="bold" fill="#ffffff">Shop</text>\n' "$FONT"
  mark 636 4
} | picture Banner 640 100

{
  printf '<rect width="500" height="500" fill="#fff6e5"/><rect x="3" y="3" width="494" height="494" fill="none" stroke="%s" stroke-width="6"/>\n' "$INK"
  printf '<circle cx="250" cy="210" r="120" fill="#ffd36b" stroke="%s" stroke-width="6"/>\n' "$INK"
  printf '<path d="M190 200 h120 v60 a60 40 0 0 1 -120 0 Z" fill="#ffffff" stroke="%s" stroke-width="6"/><path d="M310 215 a25 25 0 0 1 0 40" fill="none" stroke="%s" stroke-width="6"/>\n' "$INK" "$INK"
  printf '<path d="M225 180 c-10 -20 10 -30 0 -50 M260 180 c-10 -20 10 -30 0 -50" fill="none" stroke="#9aa5b1" stroke-width="5" stroke-linecap="round"/>\n'
  printf '<text x="250" y="400" text-anchor="middle" %s font-size="44" font-weight="bold" fill="%s">Tiptoe Tea</text>\n' "$FONT" "$INK"
  printf '<text x="250" y="446" text-anchor="middle" %s font-size="24" fill="#5a4a2f">Calm nerves for quiet nights</text>\n' "$FONT"
  mark 492 8
} | picture BigBanner 500 500

# full NAME BACKGROUND TITLE LINE: a 960 x 540 full-screen picture whose product art comes from the ART variable.
full() {
  {
    printf '<rect width="960" height="540" fill="%s"/>\n' "$2"
    printf '<rect x="4" y="4" width="952" height="532" fill="none" stroke="%s" stroke-width="8"/>\n' "$INK"
    printf '%s\n' "$ART"
    printf '<text x="520" y="230" %s font-size="44" font-weight="bold" fill="%s">%s</text>\n' "$FONT" "$INK" "$3"
    printf '<text x="520" y="285" %s font-size="24" fill="#33404f">%s</text>\n' "$FONT" "$4"
    printf '<text x="480" y="510" text-anchor="middle" %s font-size="20" fill="#4b5563">Advertisement - a made-up product of this game</text>\n' "$FONT"
    mark 948 12
  } | picture "$1" 960 540
}

ART=$(printf '<g transform="translate(120 120)"><rect x="40" y="60" width="200" height="90" rx="20" fill="#2f3b4c" stroke="%s" stroke-width="8"/><path d="M240 80 L380 20 V190 L240 130 Z" fill="#ffe066" opacity="0.8"/><circle cx="90" cy="105" r="22" fill="#ffe066" stroke="%s" stroke-width="6"/><rect x="120" y="150" width="40" height="120" rx="12" fill="#2f3b4c" stroke="%s" stroke-width="8"/></g>' "$INK" "$INK" "$INK")
full Interstitial '#dfefff' 'Night Owl Torch' 'See everything, wake no one.'

ART=$(printf '<g transform="translate(130 110)"><path d="M150 0 L190 110 L300 110 L210 180 L245 290 L150 220 L55 290 L90 180 L0 110 L110 110 Z" fill="#ffd23f" stroke="%s" stroke-width="8" stroke-linejoin="round"/><circle cx="150" cy="150" r="30" fill="#ffffff" stroke="%s" stroke-width="6"/></g>' "$INK" "$INK")
full Rewarded '#e9fbe9' 'Shortcut Stars' 'Watch to the end to skip ahead.'

ART=$(printf '<g transform="translate(110 120)"><rect x="0" y="150" width="300" height="40" rx="8" fill="#8b5a2b" stroke="%s" stroke-width="8"/><rect x="120" y="0" width="60" height="150" rx="14" fill="#c0392b" stroke="%s" stroke-width="8"/><path d="M150 190 v70" stroke="%s" stroke-width="10"/><path d="M120 270 h60" stroke="%s" stroke-width="10" stroke-linecap="round"/><path d="M190 40 c40 -20 60 10 90 -10" fill="none" stroke="#7f8c8d" stroke-width="6" stroke-linecap="round"/></g>' "$INK" "$INK" "$INK" "$INK")
full AppOpen '#fdeef0' 'Hush Hinge Oil' 'No more creaking doors.'
