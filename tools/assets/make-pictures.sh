#!/bin/sh
# Needs (Debian packages): librsvg2-bin (rsvg-convert), pngquant, optipng.
# Redraws every picture under src/Game/content/Pictures from the drawings in this file.
# The output is the same on every run: no dates, no random numbers, metadata stripped.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
out="$(cd "$here/../.." && pwd)/src/Game/content/Pictures"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out/Items" "$out/UI"

for tool in rsvg-convert pngquant optipng; do
  command -v "$tool" >/dev/null || { echo "make-pictures: '$tool' not found (apt-get install librsvg2-bin pngquant optipng)" >&2; exit 1; }
done

# Shared drawing vocabulary. Every picture is drawn on a 128-unit grid.
INK='#2a2230'      # outline colour for items
GLYPH_INK='#1d2630' # outline colour for white HUD glyphs

# picture NAME WIDTH HEIGHT [VIEWBOX]: the SVG body comes on stdin.
picture() {
  name=$1; w=$2; h=$3; vb=${4:-"0 0 $w $h"}
  {
    printf '<svg xmlns="http://www.w3.org/2000/svg" width="%s" height="%s" viewBox="%s">\n' "$w" "$h" "$vb"
    cat
    printf '</svg>\n'
  } > "$work/picture.svg"
  rsvg-convert -w "$w" -h "$h" -f png -o "$work/picture.png" "$work/picture.svg"
  # A 256-colour palette keeps the files small; the icons use few shades so nothing is lost.
  pngquant --force --speed 1 --strip --output "$work/quant.png" -- "$work/picture.png"
  optipng -quiet -o7 -strip all "$work/quant.png"
  cp "$work/quant.png" "$out/$name.png"
}

# ---------------------------------------------------------------- items

picture Items/Cake 128 128 <<SVG
<defs>
  <clipPath id="body"><path d="M22 62 V96 A42 11 0 0 0 106 96 V62 Z"/></clipPath>
</defs>
<ellipse cx="64" cy="104" rx="56" ry="12" fill="#dfe7ef" stroke="$INK" stroke-width="4"/>
<ellipse cx="64" cy="102" rx="44" ry="7" fill="#c5d0db"/>
<path d="M22 62 V96 A42 11 0 0 0 106 96 V62 Z" fill="#8d5530"/>
<g clip-path="url(#body)">
  <rect x="84" y="50" width="30" height="60" fill="#6d3d1f"/>
  <path d="M20 80 A44 11 0 0 0 108 80 V87 A44 11 0 0 1 20 87 Z" fill="#fff1dc"/>
</g>
<path d="M22 62 V96 A42 11 0 0 0 106 96 V62" fill="none" stroke="$INK" stroke-width="4" stroke-linejoin="round"/>
<g fill="#f27ba8" stroke="$INK" stroke-width="4">
  <rect x="28" y="60" width="12" height="24" rx="6"/>
  <rect x="50" y="62" width="12" height="18" rx="6"/>
  <rect x="70" y="62" width="12" height="26" rx="6"/>
  <rect x="90" y="60" width="11" height="17" rx="5.5"/>
</g>
<ellipse cx="64" cy="62" rx="44" ry="13" fill="#f27ba8" stroke="$INK" stroke-width="4"/>
<ellipse cx="54" cy="58" rx="24" ry="5" fill="#f9b6cf"/>
<rect x="58" y="24" width="12" height="36" rx="3" fill="#7ec8f2" stroke="$INK" stroke-width="4"/>
<path d="M58 34 L70 28 M58 44 L70 38 M58 54 L70 48" stroke="#ffffff" stroke-width="4"/>
<path d="M64 4 C74 14 72 22 64 22 C56 22 54 14 64 4 Z" fill="#ffb300" stroke="$INK" stroke-width="3.5" stroke-linejoin="round"/>
<path d="M64 12 C68 16 67 19 64 19 C61 19 60 16 64 12 Z" fill="#fff59d"/>
SVG

picture Items/Magazine 128 128 <<SVG
<g transform="rotate(-8 64 64)">
  <rect x="34" y="16" width="68" height="98" rx="3" fill="#c9ced6" stroke="$INK" stroke-width="4"/>
  <rect x="28" y="12" width="68" height="98" rx="3" fill="#ffffff" stroke="$INK" stroke-width="4"/>
  <rect x="30" y="14" width="64" height="22" fill="#e0403a"/>
  <rect x="36" y="20" width="36" height="10" rx="2" fill="#ffffff"/>
  <rect x="76" y="22" width="12" height="6" rx="2" fill="#ffd0cc"/>
  <rect x="36" y="42" width="52" height="40" rx="2" fill="#7fc4ee" stroke="$INK" stroke-width="3"/>
  <path d="M37 81 L52 62 L62 72 L72 60 L87 81 Z" fill="#4f9e4a"/>
  <circle cx="76" cy="52" r="6" fill="#ffd23f"/>
  <rect x="36" y="88" width="52" height="5" rx="2.5" fill="#8b93a1"/>
  <rect x="36" y="98" width="36" height="5" rx="2.5" fill="#8b93a1"/>
  <path d="M96 110 V92 L78 110 Z" fill="#dde2e8" stroke="$INK" stroke-width="3" stroke-linejoin="round"/>
</g>
SVG

picture Items/Key 128 128 <<SVG
<g transform="rotate(45 64 64)" stroke="$INK" stroke-width="4" stroke-linejoin="round">
  <path d="M44 57 H114 V71 H108 V84 H98 V71 H92 V80 H84 V71 H44 Z" fill="#f2b71f"/>
  <circle cx="28" cy="64" r="22" fill="#f2b71f"/>
  <circle cx="24" cy="64" r="8" fill="none"/>
  <path d="M46 61 H110" stroke="#ffe48a" stroke-width="3" stroke-linecap="round"/>
  <path d="M14 56 A16 16 0 0 1 32 46" fill="none" stroke="#ffe48a" stroke-width="4" stroke-linecap="round"/>
  <path d="M44 71 H84 M92 71 H98" stroke="#b9840c" stroke-width="3"/>
</g>
SVG

picture Items/Book 128 128 <<SVG
<g stroke="$INK" stroke-width="4" stroke-linejoin="round">
  <path d="M30 22 H102 A4 4 0 0 1 106 26 V112 A4 4 0 0 1 102 116 H34 Z" fill="#1f4f94"/>
  <path d="M30 18 H98 V110 H30 Z" fill="#fbf3dc"/>
  <path d="M24 12 H94 A4 4 0 0 1 98 16 V100 A4 4 0 0 1 94 104 H24 Z" fill="#3479d8"/>
  <path d="M24 12 H36 V104 H24 Z" fill="#24589f"/>
</g>
<path d="M98 104 V110 M98 104 H30" stroke="#d8ccb0" stroke-width="2"/>
<path d="M100 26 V106 M103 30 V110" stroke="#d8ccb0" stroke-width="2"/>
<rect x="46" y="28" width="40" height="22" rx="3" fill="#fbf3dc" stroke="$INK" stroke-width="3"/>
<rect x="52" y="35" width="28" height="3" fill="#8b93a1"/>
<rect x="52" y="41" width="20" height="3" fill="#8b93a1"/>
<path d="M74 104 V122 L80 116 L86 122 V104" fill="#e0403a" stroke="$INK" stroke-width="3" stroke-linejoin="round"/>
<path d="M28 18 V98" stroke="#5a97ea" stroke-width="3" stroke-linecap="round"/>
SVG

picture Items/Apple 128 128 <<SVG
<defs>
  <clipPath id="apple"><path d="M64 38 C50 26 16 30 18 66 C20 98 44 118 64 108 C84 118 108 98 110 66 C112 30 78 26 64 38 Z"/></clipPath>
</defs>
<path d="M64 38 C50 26 16 30 18 66 C20 98 44 118 64 108 C84 118 108 98 110 66 C112 30 78 26 64 38 Z" fill="#e5332f"/>
<g clip-path="url(#apple)">
  <path d="M80 20 C112 40 112 100 70 124 L130 124 L130 20 Z" fill="#b41f22"/>
</g>
<path d="M64 38 C50 26 16 30 18 66 C20 98 44 118 64 108 C84 118 108 98 110 66 C112 30 78 26 64 38 Z" fill="none" stroke="$INK" stroke-width="4" stroke-linejoin="round"/>
<ellipse cx="38" cy="58" rx="8" ry="14" transform="rotate(20 38 58)" fill="#ffffff" opacity="0.75"/>
<path d="M63 40 C62 30 64 20 70 12" fill="none" stroke="$INK" stroke-width="9" stroke-linecap="round"/>
<path d="M63 40 C62 30 64 20 70 12" fill="none" stroke="#7a4a22" stroke-width="4" stroke-linecap="round"/>
<path d="M70 26 C76 12 92 8 104 12 C98 26 84 32 70 26 Z" fill="#5cb84a" stroke="$INK" stroke-width="4" stroke-linejoin="round"/>
<path d="M74 24 C84 18 92 16 100 14" fill="none" stroke="#3d8a30" stroke-width="3" stroke-linecap="round"/>
SVG

picture Items/MReport 128 128 <<SVG
<rect x="22" y="14" width="84" height="108" rx="9" fill="#b07a43" stroke="$INK" stroke-width="4"/>
<rect x="26" y="100" width="76" height="18" rx="6" fill="#8c5d2e"/>
<rect x="32" y="28" width="64" height="84" rx="2" fill="#ffffff" stroke="$INK" stroke-width="3"/>
<path d="M96 88 V112 H72 Z" fill="#e3e7ec"/>
<rect x="44" y="6" width="40" height="22" rx="5" fill="#b4c0ca" stroke="$INK" stroke-width="4"/>
<rect x="56" y="10" width="16" height="6" rx="3" fill="$INK"/>
<rect x="46" y="20" width="36" height="5" fill="#8a98a5"/>
<path d="M58 38 H70 V50 H82 V62 H70 V74 H58 V62 H46 V50 H58 Z" fill="#e53935" stroke="$INK" stroke-width="3" stroke-linejoin="round"/>
<rect x="40" y="82" width="48" height="5" rx="2.5" fill="#8b93a1"/>
<rect x="40" y="92" width="40" height="5" rx="2.5" fill="#8b93a1"/>
<rect x="40" y="102" width="28" height="5" rx="2.5" fill="#8b93a1"/>
SVG

picture Items/CupCake 128 128 <<SVG
<defs>
  <clipPath id="liner"><path d="M26 68 H102 L90 118 H38 Z"/></clipPath>
</defs>
<path d="M26 68 H102 L90 118 H38 Z" fill="#45b3e8"/>
<g clip-path="url(#liner)" stroke="#2a86bd" stroke-width="5">
  <path d="M36 66 L44 120 M50 66 L54 120 M64 66 V120 M78 66 L74 120 M92 66 L84 120"/>
  <rect x="86" y="60" width="20" height="64" fill="#2a86bd" opacity="0.5" stroke="none"/>
</g>
<path d="M26 68 H102 L90 118 H38 Z" fill="none" stroke="$INK" stroke-width="4" stroke-linejoin="round"/>
<g fill="#fff4e4" stroke="$INK" stroke-width="4" stroke-linejoin="round">
  <path d="M20 70 C14 56 28 48 40 50 C44 40 84 40 88 50 C100 48 114 56 108 70 C100 78 28 78 20 70 Z"/>
  <path d="M32 50 C28 38 40 30 50 32 C54 22 76 22 80 32 C90 30 100 38 96 50 C86 56 42 56 32 50 Z"/>
  <path d="M46 32 C44 20 56 14 64 14 C74 14 84 20 82 32 C74 38 54 38 46 32 Z"/>
</g>
<path d="M26 64 C40 70 88 70 102 64" fill="none" stroke="#e8d3b8" stroke-width="3" stroke-linecap="round"/>
<g stroke-width="4" stroke-linecap="round">
  <path d="M36 60 L42 58" stroke="#e53935"/>
  <path d="M58 62 L62 66" stroke="#43a047"/>
  <path d="M84 60 L90 62" stroke="#8e24aa"/>
  <path d="M48 42 L52 46" stroke="#fb8c00"/>
  <path d="M72 44 L78 42" stroke="#1e88e5"/>
  <path d="M58 26 L62 24" stroke="#e53935"/>
</g>
<path d="M66 10 C68 4 74 0 80 0" fill="none" stroke="$INK" stroke-width="3" stroke-linecap="round"/>
<circle cx="64" cy="14" r="9" fill="#d81b3c" stroke="$INK" stroke-width="3.5"/>
<circle cx="61" cy="11" r="2.5" fill="#ffffff"/>
SVG

picture Items/KeyCard 128 128 <<SVG
<g transform="rotate(-12 64 64)">
  <rect x="14" y="30" width="100" height="66" rx="9" fill="#f4f7fa" stroke="$INK" stroke-width="4"/>
  <rect x="16" y="32" width="96" height="16" rx="7" fill="#2e86c1"/>
  <rect x="16" y="40" width="96" height="8" fill="#2e86c1"/>
  <rect x="56" y="20" width="16" height="16" rx="4" fill="#b4c0ca" stroke="$INK" stroke-width="3.5"/>
  <rect x="24" y="56" width="26" height="30" rx="4" fill="#aed6f1" stroke="$INK" stroke-width="3"/>
  <circle cx="37" cy="66" r="6" fill="#5d6d7e"/>
  <path d="M27 84 C29 74 45 74 47 84" fill="#5d6d7e"/>
  <rect x="58" y="58" width="44" height="6" rx="3" fill="#8b93a1"/>
  <rect x="58" y="70" width="32" height="6" rx="3" fill="#8b93a1"/>
  <rect x="86" y="78" width="18" height="12" rx="2" fill="#f2b71f" stroke="$INK" stroke-width="2.5"/>
</g>
SVG

picture Items/Medicine 128 128 <<SVG
<rect x="34" y="34" width="60" height="82" rx="10" fill="#e67e22" stroke="$INK" stroke-width="4"/>
<rect x="40" y="40" width="10" height="68" rx="5" fill="#f5b041"/>
<rect x="38" y="58" width="52" height="40" rx="3" fill="#ffffff" stroke="$INK" stroke-width="3"/>
<path d="M58 64 H70 V72 H78 V84 H70 V92 H58 V84 H50 V72 H58 Z" fill="#e53935"/>
<rect x="30" y="12" width="68" height="24" rx="5" fill="#fdfefe" stroke="$INK" stroke-width="4"/>
<path d="M38 14 V34 M48 14 V34 M58 14 V34 M68 14 V34 M78 14 V34 M88 14 V34" stroke="#c5d0db" stroke-width="3"/>
<g transform="rotate(-30 100 100)">
  <rect x="84" y="92" width="34" height="16" rx="8" fill="#ffffff" stroke="$INK" stroke-width="3.5"/>
  <path d="M101 92 V108 A8 8 0 0 0 109 108 H110 A8 8 0 0 0 118 100 A8 8 0 0 0 110 92 Z" fill="#3498db" stroke="$INK" stroke-width="3.5"/>
</g>
SVG

picture Items/Fuse 128 128 <<SVG
<g transform="rotate(-35 64 64)">
  <rect x="8" y="50" width="22" height="28" rx="3" fill="#bdc3c7" stroke="$INK" stroke-width="4"/>
  <rect x="98" y="50" width="22" height="28" rx="3" fill="#bdc3c7" stroke="$INK" stroke-width="4"/>
  <path d="M12 56 H26 M12 64 H26 M12 72 H26 M102 56 H116 M102 64 H116 M102 72 H116" stroke="#7f8c8d" stroke-width="3"/>
  <rect x="28" y="44" width="72" height="40" rx="8" fill="#d6eaf8" stroke="$INK" stroke-width="4" opacity="0.95"/>
  <path d="M30 64 C44 50 52 78 64 64 C76 50 84 78 98 64" fill="none" stroke="#e67e22" stroke-width="4" stroke-linecap="round"/>
  <path d="M36 50 H92" stroke="#ffffff" stroke-width="4" stroke-linecap="round"/>
</g>
<path d="M96 14 L82 40 H96 L84 62 L112 30 H98 L108 14 Z" fill="#f4d03f" stroke="$INK" stroke-width="3.5" stroke-linejoin="round"/>
SVG

# ---------------------------------------------------------------- HUD glyphs
# White shapes with a dark rim read on any button colour. Shapes are drawn twice, rim first,
# so that overlapping parts share one outline.

picture UI/interact 128 128 <<SVG
<defs>
  <g id="hand">
    <rect x="50" y="14" width="20" height="64" rx="10"/>
    <rect x="68" y="46" width="17" height="36" rx="8.5"/>
    <rect x="83" y="52" width="16" height="34" rx="8"/>
    <rect x="40" y="62" width="60" height="52" rx="20"/>
    <rect x="26" y="56" width="17" height="40" rx="8.5" transform="rotate(-28 40 90)"/>
  </g>
</defs>
<use href="#hand" fill="$GLYPH_INK" stroke="$GLYPH_INK" stroke-width="12" stroke-linejoin="round"/>
<use href="#hand" fill="#ffffff"/>
<path d="M70 52 V66 M85 58 V70" stroke="#b9c3cc" stroke-width="3" stroke-linecap="round"/>
<g fill="none" stroke="#ffffff" stroke-width="5" stroke-linecap="round">
  <path d="M36 22 A30 30 0 0 1 44 8"/>
  <path d="M84 22 A30 30 0 0 0 76 8"/>
</g>
SVG

picture UI/place 128 128 <<SVG
<defs>
  <g id="box">
    <path d="M22 66 L8 52 L34 52 L40 66 Z"/>
    <path d="M106 66 L120 52 L94 52 L88 66 Z"/>
    <rect x="22" y="66" width="84" height="52" rx="5"/>
  </g>
  <path id="arrow" d="M54 6 H74 V44 H92 L64 78 L36 44 H54 Z"/>
</defs>
<use href="#box" fill="$GLYPH_INK" stroke="$GLYPH_INK" stroke-width="12" stroke-linejoin="round"/>
<use href="#box" fill="#ffffff"/>
<rect x="34" y="66" width="60" height="6" fill="#b9c3cc"/>
<use href="#arrow" fill="$GLYPH_INK" stroke="$GLYPH_INK" stroke-width="12" stroke-linejoin="round"/>
<use href="#arrow" fill="#ffd23f"/>
<rect x="16" y="70" width="96" height="10" fill="$GLYPH_INK"/>
<rect x="28" y="80" width="72" height="32" rx="3" fill="#ffffff"/>
<rect x="44" y="88" width="40" height="6" rx="3" fill="#b9c3cc"/>
SVG

# The light ring keeps the button's round shape visible over dark rooms as well as light ones.
picture UI/pause 128 128 <<SVG
<circle cx="64" cy="64" r="58" fill="#1d2630" opacity="0.55"/>
<circle cx="64" cy="64" r="58" fill="none" stroke="#ffffff" stroke-width="5" opacity="0.9"/>
<g fill="#ffffff" stroke="$GLYPH_INK" stroke-width="5">
  <rect x="36" y="30" width="20" height="68" rx="6"/>
  <rect x="72" y="30" width="20" height="68" rx="6"/>
</g>
SVG

picture UI/hide 128 128 <<SVG
<path d="M6 64 Q64 0 122 64 Q64 128 6 64 Z" fill="#ffffff" stroke="$GLYPH_INK" stroke-width="6" stroke-linejoin="round"/>
<circle cx="64" cy="64" r="22" fill="#3b6fb6" stroke="$GLYPH_INK" stroke-width="5"/>
<circle cx="64" cy="64" r="9" fill="$GLYPH_INK"/>
<circle cx="57" cy="57" r="4" fill="#ffffff"/>
<path d="M20 112 L108 16" stroke="$GLYPH_INK" stroke-width="22" stroke-linecap="round"/>
<path d="M20 112 L108 16" stroke="#ffffff" stroke-width="9" stroke-linecap="round"/>
SVG

# ---------------------------------------------------------------- HUD frames (9-slice: keep 28 px corners)

picture UI/slot 128 128 <<SVG
<rect x="4" y="4" width="120" height="120" rx="20" fill="#0e141b" fill-opacity="0.55" stroke="#ffffff" stroke-opacity="0.7" stroke-width="5"/>
<rect x="12" y="12" width="104" height="104" rx="14" fill="none" stroke="#000000" stroke-opacity="0.25" stroke-width="4"/>
SVG

picture UI/panel 128 128 <<SVG
<rect x="3" y="3" width="122" height="122" rx="24" fill="#223042" stroke="#6b8cad" stroke-width="4"/>
SVG

picture UI/button 128 128 <<SVG
<defs>
  <linearGradient id="face" x1="0" y1="0" x2="0" y2="1">
    <stop offset="0" stop-color="#ffc04d"/>
    <stop offset="1" stop-color="#f28c00"/>
  </linearGradient>
</defs>
<rect x="4" y="10" width="120" height="114" rx="24" fill="#a85700" stroke="$GLYPH_INK" stroke-width="4"/>
<rect x="4" y="4" width="120" height="110" rx="24" fill="url(#face)" stroke="$GLYPH_INK" stroke-width="4"/>
<rect x="16" y="12" width="96" height="14" rx="7" fill="#ffffff" fill-opacity="0.35"/>
SVG

picture UI/timer 192 64 <<SVG
<rect x="3" y="3" width="186" height="58" rx="29" fill="#0e141b" fill-opacity="0.6" stroke="#ffffff" stroke-opacity="0.75" stroke-width="4"/>
<g stroke="$GLYPH_INK" stroke-width="4">
  <path d="M18 18 L26 12 M46 18 L38 12" stroke-width="8" stroke-linecap="round"/>
  <circle cx="32" cy="34" r="19" fill="#ffffff"/>
</g>
<path d="M18 18 L26 12 M46 18 L38 12" stroke="#ffffff" stroke-width="3" stroke-linecap="round"/>
<path d="M32 34 V22 M32 34 L41 38" stroke="$GLYPH_INK" stroke-width="4" stroke-linecap="round"/>
<circle cx="32" cy="34" r="3" fill="#e53935"/>
SVG

picture UI/joystick 128 128 <<SVG
<circle cx="64" cy="64" r="60" fill="#0e141b" fill-opacity="0.35" stroke="#ffffff" stroke-opacity="0.6" stroke-width="4"/>
<circle cx="64" cy="64" r="34" fill="none" stroke="#ffffff" stroke-opacity="0.25" stroke-width="3"/>
<g fill="#ffffff" fill-opacity="0.7">
  <path d="M64 10 L74 22 H54 Z"/>
  <path d="M64 118 L74 106 H54 Z"/>
  <path d="M10 64 L22 54 V74 Z"/>
  <path d="M118 64 L106 54 V74 Z"/>
</g>
SVG

picture UI/joystick_knob 64 64 <<SVG
<defs>
  <radialGradient id="knob" cx="0.4" cy="0.35" r="0.7">
    <stop offset="0" stop-color="#ffffff"/>
    <stop offset="1" stop-color="#b9c3cc"/>
  </radialGradient>
</defs>
<circle cx="32" cy="32" r="28" fill="url(#knob)" fill-opacity="0.9" stroke="$GLYPH_INK" stroke-opacity="0.6" stroke-width="4"/>
SVG

# ---------------------------------------------------------------- badges and marks

picture UI/star 128 128 <<SVG
<path d="M64 12 L78.7 49.8 L119.2 52.1 L87.8 77.7 L98.1 116.9 L64 95 L29.9 116.9 L40.2 77.7 L8.8 52.1 L49.3 49.8 Z" fill="#f5b50a" stroke="$INK" stroke-width="6" stroke-linejoin="round"/>
<path d="M64 18 L76 50 L64 70 Z M12 54 L48 52 L64 70 Z M33 112 L42 78 L64 70 Z" fill="#ffd95a"/>
<path d="M64 70 L86 78 L95 112 L64 93 Z" fill="#d9940a"/>
<path d="M40 58 L52 56" stroke="#ffffff" stroke-width="5" stroke-linecap="round" opacity="0.8"/>
SVG

picture UI/lock 128 128 <<SVG
<path d="M38 62 V42 A26 26 0 0 1 90 42 V62" fill="none" stroke="$INK" stroke-width="22"/>
<path d="M38 62 V42 A26 26 0 0 1 90 42 V62" fill="none" stroke="#b4c0ca" stroke-width="12"/>
<path d="M36 40 A28 28 0 0 1 52 20" fill="none" stroke="#e6ebef" stroke-width="4" stroke-linecap="round"/>
<rect x="22" y="56" width="84" height="64" rx="12" fill="#f2b71f" stroke="$INK" stroke-width="5"/>
<rect x="26" y="96" width="76" height="20" rx="8" fill="#c9900f"/>
<rect x="30" y="62" width="68" height="8" rx="4" fill="#ffe48a"/>
<circle cx="64" cy="84" r="9" fill="$INK"/>
<path d="M59 86 H69 L72 104 H56 Z" fill="$INK"/>
SVG

picture UI/logo 256 256 "0 0 128 128" <<SVG
<defs>
  <clipPath id="disc"><circle cx="64" cy="64" r="58"/></clipPath>
  <radialGradient id="night" cx="0.5" cy="0.3" r="0.8">
    <stop offset="0" stop-color="#2f4a78"/>
    <stop offset="1" stop-color="#111a2c"/>
  </radialGradient>
  <g id="print"><ellipse cx="0" cy="-1.5" rx="2.6" ry="3.4"/><ellipse cx="0" cy="3.6" rx="2" ry="1.6"/></g>
</defs>
<circle cx="64" cy="64" r="60" fill="url(#night)" stroke="$INK" stroke-width="4"/>
<g clip-path="url(#disc)">
  <circle cx="94" cy="30" r="12" fill="#fff3c4"/>
  <circle cx="100" cy="26" r="11" fill="#223a61"/>
  <g fill="#ffffff"><circle cx="30" cy="28" r="1.5"/><circle cx="46" cy="16" r="1.2"/><circle cx="76" cy="18" r="1.2"/><circle cx="20" cy="48" r="1.2"/></g>
  <rect x="0" y="98" width="128" height="30" fill="#1f3b2a"/>
  <rect x="34" y="28" width="10" height="24" fill="#7f2a20" stroke="$INK" stroke-width="3"/>
  <path d="M18 60 L64 24 L110 60 Z" fill="#c0392b" stroke="$INK" stroke-width="3.5" stroke-linejoin="round"/>
  <rect x="26" y="58" width="76" height="44" fill="#e9d8b4" stroke="$INK" stroke-width="3.5"/>
  <rect x="34" y="64" width="30" height="26" rx="2" fill="#ffd45c" stroke="$INK" stroke-width="3"/>
  <rect x="72" y="68" width="20" height="34" rx="2" fill="#7a4a22" stroke="$INK" stroke-width="3"/>
  <circle cx="87" cy="86" r="2" fill="#ffd45c"/>
  <circle cx="49" cy="86" r="13" fill="#f0b58a" stroke="$INK" stroke-width="2.5"/>
  <path d="M36 82 C36 68 62 68 62 82 Z" fill="#30343b" stroke="$INK" stroke-width="2.5" stroke-linejoin="round"/>
  <rect x="36" y="83" width="26" height="7" rx="3.5" fill="#1b1d22"/>
  <circle cx="44" cy="86.5" r="2.2" fill="#ffffff"/>
  <circle cx="54" cy="86.5" r="2.2" fill="#ffffff"/>
  <rect x="34" y="89" width="30" height="3" fill="$INK"/>
  <path d="M49 64 V90 M34 77 H64" stroke="$INK" stroke-width="2.5"/>
  <g fill="#e9d8b4" opacity="0.9">
    <use href="#print" transform="translate(80 110) rotate(-15)"/>
    <use href="#print" transform="translate(70 116) rotate(-25)"/>
    <use href="#print" transform="translate(64 108) rotate(-40)"/>
    <use href="#print" transform="translate(52 116) rotate(-50)"/>
    <use href="#print" transform="translate(46 106) rotate(-60)"/>
  </g>
</g>
SVG

picture UI/win 128 128 <<SVG
<path d="M40 84 L26 122 L42 114 L50 128 L62 92 Z" fill="#2e7dd7" stroke="$INK" stroke-width="4" stroke-linejoin="round"/>
<path d="M88 84 L102 122 L86 114 L78 128 L66 92 Z" fill="#2e7dd7" stroke="$INK" stroke-width="4" stroke-linejoin="round"/>
<circle cx="64" cy="56" r="50" fill="#f5b50a" stroke="$INK" stroke-width="5"/>
<circle cx="64" cy="56" r="38" fill="#3fae49" stroke="#b97f00" stroke-width="4"/>
<path d="M44 57 L58 71 L86 41" fill="none" stroke="$INK" stroke-width="18" stroke-linecap="round" stroke-linejoin="round"/>
<path d="M44 57 L58 71 L86 41" fill="none" stroke="#ffffff" stroke-width="9" stroke-linecap="round" stroke-linejoin="round"/>
<path d="M30 38 A38 38 0 0 1 52 18" fill="none" stroke="#ffe48a" stroke-width="5" stroke-linecap="round"/>
SVG

picture UI/fail 128 128 <<SVG
<circle cx="64" cy="64" r="56" fill="#8f8f99" stroke="$INK" stroke-width="5"/>
<circle cx="64" cy="64" r="44" fill="#d9342b" stroke="#8a1c16" stroke-width="4"/>
<path d="M44 44 L84 84 M84 44 L44 84" fill="none" stroke="$INK" stroke-width="20" stroke-linecap="round"/>
<path d="M44 44 L84 84 M84 44 L44 84" fill="none" stroke="#ffffff" stroke-width="10" stroke-linecap="round"/>
<path d="M30 46 A40 40 0 0 1 50 24" fill="none" stroke="#f07a72" stroke-width="5" stroke-linecap="round"/>
SVG

# ---------------------------------------------------------------- menu

picture UI/toggle_on 128 64 <<SVG
<rect x="4" y="6" width="120" height="52" rx="26" fill="#3fae49" stroke="$GLYPH_INK" stroke-width="4"/>
<rect x="16" y="14" width="60" height="8" rx="4" fill="#ffffff" fill-opacity="0.35"/>
<circle cx="94" cy="32" r="20" fill="#ffffff" stroke="$GLYPH_INK" stroke-width="4"/>
SVG

picture UI/toggle_off 128 64 <<SVG
<rect x="4" y="6" width="120" height="52" rx="26" fill="#5d6b78" stroke="$GLYPH_INK" stroke-width="4"/>
<circle cx="34" cy="32" r="20" fill="#d5dbe0" stroke="$GLYPH_INK" stroke-width="4"/>
SVG

picture UI/gear 128 128 <<SVG
<g transform="translate(64 64)" stroke="$GLYPH_INK" stroke-width="5" stroke-linejoin="round">
  <path fill="#ffffff" d="M-9 -54 H9 L12 -40 L24 -35 L36 -43 L49 -30 L41 -18 L46 -6 L58 -3 V15 L44 18 L39 30 L47 42 L34 55 L22 47 L10 52 L7 60 H-11 L-13 52 L-25 47 L-37 55 L-50 42 L-42 30 L-47 18 L-60 15 V-3 L-47 -6 L-42 -18 L-50 -30 L-37 -43 L-25 -35 L-12 -40 Z" transform="translate(1 -3) scale(0.95)"/>
  <circle r="17" fill="#6b8cad"/>
</g>
SVG

picture UI/hospital 256 256 "0 0 128 128" <<SVG
<circle cx="64" cy="64" r="60" fill="#cfe8f5" stroke="$INK" stroke-width="4"/>
<rect x="22" y="40" width="84" height="62" rx="4" fill="#f4f1ea" stroke="$INK" stroke-width="4"/>
<rect x="48" y="26" width="32" height="18" rx="3" fill="#f4f1ea" stroke="$INK" stroke-width="4"/>
<path d="M64 48 V72 M52 60 H76" stroke="#d9342b" stroke-width="9" stroke-linecap="round"/>
<g fill="#7fc4ee" stroke="$INK" stroke-width="3">
  <rect x="30" y="78" width="14" height="12"/>
  <rect x="84" y="78" width="14" height="12"/>
</g>
<rect x="56" y="80" width="16" height="22" fill="#6b8cad" stroke="$INK" stroke-width="3"/>
<path d="M10 102 H118" stroke="#4f9e4a" stroke-width="8"/>
SVG

echo "make-pictures: wrote $(find "$out" -name '*.png' | wc -l) pictures to $out"
