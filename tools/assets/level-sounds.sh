#!/bin/sh
# Needs (Debian packages): sox, awk.
# Brings every clip under src/Game/content/Sounds (or the files given) to one loudness: an RMS
# of -16 dBFS over the whole clip, peaks no higher than -1 dBFS. Clips whose peaks stand far over
# their body (a latch, a key) have those peaks eased down by a fast limiter first, so they reach
# the same loudness instead of staying quiet under the peak limit. How loud each one sounds in
# the game is then the mix's business (the scenes' AudioMix and the sources' volumes), not the
# files'. Running it again changes nothing: a clip within 0.25 dB of the target and under the ceiling
# is left alone.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
sounds="$(cd "$here/../.." && pwd)/src/Game/content/Sounds"
TARGET=-16
CEILING=-1

command -v sox >/dev/null || { echo "level-sounds: 'sox' not found (apt-get install sox)" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# measure FILE: prints "RMS PEAK" in dBFS.
measure() {
  sox "$1" -n stats 2>&1 | awk '/^RMS lev dB/ { r = $4 } /^Pk lev dB/ { p = $4 } END { print r, p }'
}

level_one() {
  file=$1
  set -- $(measure "$file"); rms=$1; peak=$2
  gain=$(awk -v t=$TARGET -v r="$rms" 'BEGIN { printf "%.2f", t - r }')
  if awk -v g="$gain" -v p="$peak" -v c=$CEILING 'BEGIN { exit !(p <= c + 0.05 && (g < 0.25 && g > -0.25 || g > 0 && p >= c - 0.1)) }'; then
    return 0
  fi
  src=$file
  # Would the peaks pass the ceiling at the target loudness? Then ease them down first with a
  # limiter that looks 5 ms ahead and leaves everything 7 dB under the coming ceiling as it was.
  # Easing the peaks lowers the loudness a little, which asks for more gain: a few rounds settle it.
  for round in 1 2 3 4 5 6 7 8; do
    awk -v p="$peak" -v g="$gain" -v c=$CEILING 'BEGIN { exit !(p + g > c) }' || break
    curve=$(awk -v g="$gain" -v c=$CEILING 'BEGIN { top = c - g; printf "-90,-90,%.2f,%.2f,0,%.2f", top - 7, top - 7, top - 1.5 }')
    sox -R "$file" -e floating-point -b 32 "$work/eased.wav" compand 0.001,0.06 "$curve" 0 -90 0.005
    set -- $(measure "$work/eased.wav"); rms=$1; peak=$2
    gain=$(awk -v t=$TARGET -v r="$rms" 'BEGIN { printf "%.2f", t - r }')
    src="$work/eased.wav"
  done
  # Whatever would still pass the ceiling comes down with the whole clip.
  gain=$(awk -v p="$peak" -v g="$gain" -v c=$CEILING 'BEGIN { printf "%.2f", (p + g > c) ? c - p : g }')
  sox -R "$src" -e signed-integer -b 16 "$work/out.wav" gain "$gain"
  mv "$work/out.wav" "$file"
}

if [ $# -eq 0 ]; then set -- "$sounds"/*.wav; fi
for f in "$@"; do
  level_one "$f"
  printf '%-20s %s\n' "$(basename "$f")" "$(measure "$f" | awk '{ printf "RMS %.1f dBFS, peak %.1f dBFS", $1, $2 }')"
done
