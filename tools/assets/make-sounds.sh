#!/bin/sh
# Needs (Debian packages): sox, and awk (mawk or gawk; every Debian system has one).
# Resynthesises every sound under src/Game/content/Sounds from the scores in this file, using
# synth.awk beside it. Runs are repeatable: sox -R seeds its dither, synth.awk seeds its noise.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
out="$(cd "$here/../.." && pwd)/src/Game/content/Sounds"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

command -v sox >/dev/null || { echo "make-sounds: 'sox' not found (apt-get install sox)" >&2; exit 1; }

FX=44100     # short one-shot effects
LONG=22050   # music, loops and effects over a second, to keep the files small

# render LAYER SECONDS RATE [LOOP]: the score comes on stdin; BPM and SEED may be set.
render() {
  awk -v sr="$3" -v len="$2" -v loop="${4:-0}" -v bpm="${BPM:-120}" -v seed="${SEED:-12345}" \
    -f "$here/synth.awk" > "$work/$1.dat"
  sox -R "$work/$1.dat" -e floating-point -b 32 "$work/$1.wav"
}

# filter LAYER EFFECT...: runs sox effects over a layer in place.
filter() {
  layer=$1; shift
  sox -R "$work/$layer.wav" "$work/$layer.tmp.wav" "$@"
  mv "$work/$layer.tmp.wav" "$work/$layer.wav"
}

# mix RESULT LAYER:VOLUME...: sums layers; every layer leaves render at the same peak, so the
# volumes set the balance. Keep their sum at or below 1.5 so that the sum cannot clip.
mix() {
  result=$1; shift
  set -- $(for part in "$@"; do printf -- '-v %s %s ' "${part#*:}" "$work/${part%%:*}.wav"; done)
  sox -R -m "$@" -e floating-point -b 32 "$work/$result.wav"
}

# level NAME: writes the 16-bit file with its peak at -3 dBFS (level-sounds.sh sets its loudness
# at the end). A separate pass, because
# normalising inside a chain that ends in reverb measures a little short of the true peak.
level() {
  sox -R "$work/final.wav" -e signed-integer -b 16 -c 1 "$out/$1.wav" gain -n -3
}

# finish LAYER NAME SECONDS FADE_OUT [EFFECT...]: a one-shot: 16-bit mono, peak at -3 dBFS,
# a short fade in and a longer fade out so that neither end clicks.
finish() {
  layer=$1; name=$2; seconds=$3; fadeout=$4; shift 4
  sox -R "$work/$layer.wav" -e floating-point -b 32 -c 1 "$work/final.wav" \
    "$@" fade q 0.003 "$seconds" "$fadeout"
  level "$name"
}

# finish_loop LAYER NAME SECONDS RATE [EFFECT...]: a seamless loop. The effects run over three
# copies and the middle one is kept, so echoes and filter tails carry across the seam exactly
# as they would while looping.
finish_loop() {
  layer=$1; name=$2; seconds=$3; rate=$4; shift 4
  samples=$(awk -v s="$seconds" -v r="$rate" 'BEGIN { printf "%d", s * r + 0.5 }')
  # -V1: sox cannot foresee the length after repeat and would warn that trim runs past it.
  sox -V1 -R "$work/$layer.wav" -e floating-point -b 32 -c 1 "$work/final.wav" \
    repeat 2 "$@" trim "${samples}s" "${samples}s"
  level "$name"
}

# ---------------------------------------------------------------- interface

render click 0.08 $FX <<'SCORE'
tone 0     0.06  sine  2400 1500 1.0 0.0005 0.012
tone 0     0.015 noise 1    1    0.5 0.0005 0.003
tone 0     0.05  sine  600  400  0.5 0.001  0.01
SCORE
finish click button_click 0.08 0.02 highpass 200

render pickup 0.3 $FX <<'SCORE'
tone 0     0.13 square 660  990  0.6  0.003 0.08
tone 0.09  0.21 square 990  1760 0.7  0.006 0.1
tone 0.1   0.2  sine   2640 2640 0.25 0.003 0.06
SCORE
finish pickup pickup 0.3 0.06 lowpass 7000 reverb 20 50 20

render instruction 0.6 $FX <<'SCORE'
tone 0     0.6  bell 784  784  0.8 0.004 0.3
tone 0.15  0.45 bell 1047 1047 0.9 0.004 0.35
SCORE
finish instruction instruction 0.6 0.12 reverb 30 50 50

# ---------------------------------------------------------------- doors and locks

# Wood rubbing on its hinge: a buzz whose rate rises as the leaf speeds up, then slows.
render creak 0.8 $FX <<'SCORE'
tone 0.02  0.36 pulse 38 85 0.8 0.05 0    9 0.12
tone 0.34  0.44 pulse 85 52 0.8 0.02 0.4  6 0.15
SCORE
filter creak gain -12 sinc 500-4500 equalizer 1100 3q 10 equalizer 2300 4q 6
render latch 0.8 $FX <<'SCORE'
tone 0     0.03 noise 1    1    0.6 0.001 0.006
tone 0     0.05 sine  1800 1500 0.4 0.001 0.01
SCORE
filter latch highpass 800
render swish 0.8 $FX <<'SCORE'
tone 0.05  0.7  noise 1 1 0.3 0.25 0
SCORE
filter swish lowpass 600
mix door_open creak:0.5 latch:0.35 swish:0.2
finish door_open door_open 0.8 0.12 reverb 30 50 30

render thud 0.5 $FX <<'SCORE'
tone 0     0.45 sine  95  45  1.0 0.002 0.09
tone 0     0.3  sine  180 140 0.5 0.002 0.05
tone 0     0.2  noise 1   1   0.9 0.001 0.03
SCORE
filter thud lowpass 500
render catch 0.5 $FX <<'SCORE'
tone 0.02  0.04 noise 1    1    0.35 0.001 0.004
tone 0.02  0.06 bell  1500 1500 0.25 0.001 0.02
SCORE
filter catch highpass 1000
mix door_close thud:0.6 catch:0.3
finish door_close door_close 0.5 0.15 reverb 40 60 40

render clunk 0.6 $FX <<'SCORE'
tone 0     0.25 noise 1 1 0.8 0.001  0.02
tone 0.38  0.05 noise 1 1 0.5 0.0005 0.004
SCORE
filter clunk sinc 900-8000
render ring 0.6 $FX <<'SCORE'
tone 0     0.3  bell 620  620  0.6  0.001  0.1
tone 0     0.15 sine 140  90   0.7  0.001  0.04
tone 0.38  0.15 bell 2300 2300 0.35 0.0005 0.03
SCORE
mix lock_open clunk:0.45 ring:0.5
finish lock_open lock_open 0.6 0.1 lowpass 9000 reverb 20 50 30

render scrape 0.4 $FX <<'SCORE'
tone 0.02  0.3  noise 1 1 0.25 0.05 0.12
SCORE
filter scrape sinc 2500-7000
render ratchet 0.4 $FX <<'SCORE'
tone 0     0.03 noise 1    1    0.5 0.0005 0.003
tone 0     0.05 bell  3100 3100 0.2 0.0005 0.015
tone 0.09  0.03 noise 1    1    0.5 0.0005 0.003
tone 0.09  0.05 bell  3000 3000 0.2 0.0005 0.015
tone 0.18  0.03 noise 1    1    0.5 0.0005 0.003
tone 0.18  0.05 bell  2900 2900 0.2 0.0005 0.015
tone 0.28  0.08 noise 1    1    0.8 0.0005 0.006
tone 0.28  0.1  bell  1900 1900 0.5 0.0005 0.03
tone 0.28  0.1  sine  300  200  0.4 0.001  0.02
SCORE
filter ratchet highpass 150
mix key_turn scrape:0.3 ratchet:0.6
finish key_turn key_turn 0.4 0.08 reverb 15 50 20

# Three squeaky turns of the wheel, then gas escaping.
render squeak 1.5 $LONG <<'SCORE'
tone 0     0.28 tri   1050 1350 0.6 0.04 0 28 0.02
tone 0.32  0.28 tri   1150 1450 0.6 0.04 0 31 0.02
tone 0.64  0.26 tri   1100 1500 0.55 0.04 0 26 0.025
tone 0     0.28 pulse 70   90   0.25 0.04 0
tone 0.32  0.28 pulse 75   95   0.25 0.04 0
tone 0.64  0.26 pulse 72   96   0.25 0.04 0
SCORE
filter squeak sinc 300-5000
render hiss 1.5 $LONG <<'SCORE'
tone 0.82  0.68 noise 1 1 0.7 0.04 0.45
SCORE
filter hiss sinc 2500-9000
mix valve squeak:0.55 hiss:0.3
finish valve valve 1.5 0.2 reverb 20 50 30

# A card held to a reader: two quick rising beeps and the lock's solenoid.
render beep 0.5 $FX <<'SCORE'
tone 0     0.09 square 1760 1760 0.5 0.002 0
tone 0.12  0.14 square 2349 2349 0.5 0.002 0
tone 0.3   0.06 noise  1    1    0.6 0.001 0.01
tone 0.3   0.12 sine   160  110  0.6 0.002 0.03
SCORE
finish beep card_beep 0.5 0.08 lowpass 8000 reverb 10 50 20

# A fuse pushed home: a snap, then mains hum and the lights flickering on.
render snap 1.2 $LONG <<'SCORE'
tone 0     0.05 noise 1   1   0.9 0.0005 0.01
tone 0     0.1  sine  220 120 0.7 0.001  0.03
tone 0.15  1.0  saw   50  50  0.25 0.2   0
tone 0.15  1.0  sine  100 100 0.3 0.2    0
tone 0.3   0.03 noise 1   1   0.4 0.0005 0.005
tone 0.42  0.03 noise 1   1   0.4 0.0005 0.005
tone 0.5   0.6  bell  1319 1319 0.25 0.003 0.3
SCORE
finish snap power_on 1.2 0.3 lowpass 5000 reverb 20 50 30

render step 0.15 $FX <<'SCORE'
tone 0     0.15 noise 1   1   1.0 0.002 0.02
tone 0     0.12 sine  110 70  0.6 0.002 0.03
SCORE
filter step lowpass 700
render scuff 0.15 $FX <<'SCORE'
tone 0.005 0.06 noise 1 1 0.15 0.001 0.01
SCORE
filter scuff sinc 2000-6000
mix footstep step:0.6 scuff:0.2
finish footstep footstep 0.15 0.05

# ---------------------------------------------------------------- results

render win 1.5 $LONG <<'SCORE'
tone 0     0.3  square 523  523  0.5  0.005 0.2
tone 0     0.3  tri    523  523  0.4  0.005 0.2
tone 0.11  0.3  square 659  659  0.5  0.005 0.2
tone 0.11  0.3  tri    659  659  0.4  0.005 0.2
tone 0.22  0.3  square 784  784  0.5  0.005 0.2
tone 0.22  0.3  tri    784  784  0.4  0.005 0.2
tone 0.33  0.3  square 1047 1047 0.5  0.005 0.2
tone 0.33  0.3  tri    1047 1047 0.4  0.005 0.2
tone 0.46  1.0  square 523  523  0.3  0.01  0.5 5 0.004
tone 0.46  1.0  square 659  659  0.3  0.01  0.5 5 0.004
tone 0.46  1.0  square 784  784  0.3  0.01  0.5 5 0.004
tone 0.46  1.0  tri    1047 1047 0.4  0.01  0.5 5 0.004
tone 0.46  0.6  bell   2093 2093 0.3  0.002 0.25
tone 0.6   0.6  bell   2637 2637 0.25 0.002 0.25
tone 0.74  0.6  bell   3136 3136 0.2  0.002 0.25
SCORE
finish win level_win 1.5 0.25 lowpass 6000 reverb 40 50 60

render fail 1.2 $LONG <<'SCORE'
tone 0     0.26 saw 392 392 0.6 0.01 0
tone 0.28  0.26 saw 370 370 0.6 0.01 0
tone 0.56  0.26 saw 349 349 0.6 0.01 0
tone 0.84  0.36 saw 330 311 0.6 0.01 0   6 0.02
SCORE
finish fail level_fail 1.2 0.2 lowpass 1800 reverb 30 50 40

# The resident spots the player: a sharp rising stab over a low hit, like a startled breath.
render spotted 0.7 $FX <<'SCORE'
tone 0     0.09 square 440  880  0.6 0.002 0.05
tone 0.07  0.28 square 880  1320 0.7 0.003 0.12  7 0.01
tone 0.07  0.3  bell   1760 1760 0.3 0.002 0.12
tone 0     0.25 sine   110  70   0.9 0.002 0.08
tone 0     0.05 noise  1    1    0.5 0.001 0.01
SCORE
finish spotted spotted 0.7 0.15 lowpass 7000 reverb 25 50 30

# ---------------------------------------------------------------- things in the level

# A twin-bell clock: the hammer strikes the two bells in turn about eighteen times a second.
awk 'BEGIN {
  for (burst = 0; burst < 2; burst++)
    for (i = 0; i < 15; i++)
      printf "tone %.4f 0.12 bell %d %d 0.8 0.0005 0.05\n", burst * 1.0 + i * 0.055, (i % 2 ? 2400 : 2000), (i % 2 ? 2400 : 2000)
}' | render alarm 2.0 $LONG
finish alarm alarm 2.0 0.1 highpass 500 reverb 20 50 30

# Two voices talking in another room: a buzz that rises and falls per syllable, shaped into
# vowels by the formant filters, with the set's hiss under it.
render voices 3.0 $LONG <<'SCORE'
tone 0.05  0.16 saw 120 135 0.8 0.03 0.2
tone 0.24  0.12 saw 135 128 0.7 0.02 0.2
tone 0.40  0.22 saw 140 115 0.9 0.03 0.25
tone 0.68  0.14 saw 118 126 0.7 0.02 0.2
tone 0.86  0.18 saw 130 150 0.8 0.03 0.2
tone 1.08  0.26 saw 150 110 0.9 0.03 0.3
tone 1.62  0.14 saw 210 235 0.7 0.02 0.2
tone 1.80  0.12 saw 230 220 0.6 0.02 0.2
tone 1.96  0.20 saw 240 200 0.8 0.03 0.25
tone 2.22  0.12 saw 205 215 0.6 0.02 0.2
tone 2.38  0.16 saw 220 250 0.7 0.03 0.2
tone 2.58  0.28 saw 245 190 0.8 0.03 0.3
SCORE
filter voices gain -10 sinc 250-3400 equalizer 650 1q 8 equalizer 1200 1.5q 6 equalizer 2500 2q 4
render tvhiss 3.0 $LONG <<'SCORE'
tone 0 3.0 noise 1 1 0.2 0.001 0
SCORE
filter tvhiss sinc 400-6000
mix tv voices:0.7 tvhiss:0.05
finish_loop tv tv 3.0 $LONG lowpass 3000

# A pocket radio: a jaunty tune squeezed through a small speaker.
BPM=120 render tune 4.0 $LONG 1 <<'SCORE'
note 0    0.45 square 67 0.5 0.005 0
note 0.5  0.45 square 71 0.5 0.005 0
note 1    0.45 square 74 0.5 0.005 0
note 1.5  0.45 square 71 0.5 0.005 0
note 2    0.45 square 72 0.5 0.005 0
note 2.5  0.45 square 69 0.5 0.005 0
note 3    0.9  square 69 0.5 0.005 0
note 4    0.45 square 71 0.5 0.005 0
note 4.5  0.45 square 74 0.5 0.005 0
note 5    0.45 square 79 0.5 0.005 0
note 5.5  0.45 square 78 0.5 0.005 0
note 6    0.45 square 76 0.5 0.005 0
note 6.5  0.45 square 74 0.5 0.005 0
note 7    0.9  square 71 0.5 0.005 0
note 0    0.8  pluck  43 0.8 0.003 0.15
note 1    0.8  pluck  50 0.8 0.003 0.15
note 2    0.8  pluck  48 0.8 0.003 0.15
note 3    0.8  pluck  50 0.8 0.003 0.15
note 4    0.8  pluck  43 0.8 0.003 0.15
note 5    0.8  pluck  50 0.8 0.003 0.15
note 6    0.8  pluck  48 0.8 0.003 0.15
note 7    0.8  pluck  50 0.8 0.003 0.15
SCORE
render static 4.0 $LONG <<'SCORE'
tone 0 4.0 noise 1 1 0.06 0.001 0
SCORE
mix radio tune:0.6 static:0.1
finish_loop radio radio 4.0 $LONG sinc 500-3200 overdrive 8 gain -8 equalizer 1500 1q 6

# Water running hard into a full bath: rushing noise, with a gurgle that comes and goes.
render rush 3.0 $LONG <<'SCORE'
tone 0 3.0 noise 1 1 0.8 0.001 0
SCORE
filter rush sinc 250-2600
awk 'BEGIN {
  seed = 7
  for (i = 0; i < 40; i++) {
    seed = (seed * 16807) % 2147483647; t = (seed / 2147483647) * 2.9
    seed = (seed * 16807) % 2147483647; f = 300 + (seed / 2147483647) * 500
    printf "tone %.4f 0.06 sine %d %d 0.5 0.004 0.02\n", t, f, f * 1.6
  }
}' | render gurgle 3.0 $LONG 1
mix water rush:0.7 gurgle:0.35
finish_loop water water 3.0 $LONG lowpass 3500 tremolo 0.7 25

# Gas hissing from a pipe: bright steady noise, a little uneven.
render gashiss 2.0 $LONG <<'SCORE'
tone 0 2.0 noise 1 1 0.7 0.001 0
SCORE
filter gashiss sinc 2800-9000
finish_loop gashiss gas 2.0 $LONG tremolo 3 15

# Something set down on a table: a soft knock and the tick of it settling.
render knock 0.25 $FX <<'SCORE'
tone 0     0.12 sine  190 95  0.9 0.002 0.03
tone 0     0.03 noise 1   1   0.5 0.001 0.008
tone 0.07  0.04 sine  1300 1100 0.25 0.001 0.01
SCORE
filter knock lowpass 4000
finish knock place 0.25 0.06 reverb 15 50 20

# The night outside the house while the title shows and the game asks its first questions:
# crickets in the garden, a breeze, and a low hum of two soft notes that rise and fall.
awk 'BEGIN {
  seed = 11
  for (i = 0; i < 26; i++) {
    seed = (seed * 16807) % 2147483647; t = (seed / 2147483647) * 7.6
    seed = (seed * 16807) % 2147483647; f = 4300 + (seed / 2147483647) * 600
    for (k = 0; k < 3; k++) printf "tone %.4f 0.025 sine %d %d 0.35 0.003 0.01\n", t + k * 0.045, f, f
  }
}' | render crickets 8.0 $LONG 1
render breeze 8.0 $LONG <<'SCORE'
tone 0 8.0 noise 1 1 0.5 0.001 0
SCORE
filter breeze sinc 150-900 tremolo 0.125 60
render hum 8.0 $LONG 1 <<'SCORE'
tone 0 8.0 sine 110 110 0.5 0.001 0
tone 0 8.0 sine 165 165 0.35 0.001 0 0.25 0.004
SCORE
filter hum tremolo 0.25 40
mix night crickets:0.45 breeze:0.5 hum:0.35
finish_loop night night_ambience 8.0 $LONG reverb 40 50 60

# ---------------------------------------------------------------- music

# Gameplay: tiptoeing in D minor. A plucked bass on every beat, a few celesta notes creeping
# chromatically on the off-beats, a shaker on the ands. 8 bars at 128 bpm = 15 s.
{
  cat <<'SCORE'
note 0    0.9 pluck 38 0.9 0.004 0.18
note 1    0.9 pluck 45 0.8 0.004 0.18
note 2    0.9 pluck 50 0.8 0.004 0.18
note 3    0.9 pluck 45 0.8 0.004 0.18
note 4    0.9 pluck 38 0.9 0.004 0.18
note 5    0.9 pluck 45 0.8 0.004 0.18
note 6    0.9 pluck 48 0.8 0.004 0.18
note 7    0.9 pluck 45 0.8 0.004 0.18
note 8    0.9 pluck 34 0.9 0.004 0.18
note 9    0.9 pluck 41 0.8 0.004 0.18
note 10   0.9 pluck 46 0.8 0.004 0.18
note 11   0.9 pluck 41 0.8 0.004 0.18
note 12   0.9 pluck 33 0.9 0.004 0.18
note 13   0.9 pluck 40 0.8 0.004 0.18
note 14   0.9 pluck 45 0.8 0.004 0.18
note 15   0.9 pluck 49 0.8 0.004 0.18
note 16   0.9 pluck 38 0.9 0.004 0.18
note 17   0.9 pluck 45 0.8 0.004 0.18
note 18   0.9 pluck 50 0.8 0.004 0.18
note 19   0.9 pluck 45 0.8 0.004 0.18
note 20   0.9 pluck 38 0.9 0.004 0.18
note 21   0.9 pluck 41 0.8 0.004 0.18
note 22   0.9 pluck 44 0.8 0.004 0.18
note 23   0.9 pluck 45 0.8 0.004 0.18
note 24   0.9 pluck 34 0.9 0.004 0.18
note 25   0.9 pluck 41 0.8 0.004 0.18
note 26   0.9 pluck 43 0.8 0.004 0.18
note 27   0.9 pluck 46 0.8 0.004 0.18
note 28   0.9 pluck 33 0.9 0.004 0.18
note 29   0.9 pluck 37 0.8 0.004 0.18
note 30   0.9 pluck 40 0.8 0.004 0.18
note 1.5  1   celesta 69 0.4  0.003 0.3
note 2    0.5 celesta 70 0.3  0.003 0.15
note 2.5  1   celesta 69 0.4  0.003 0.3
note 5.5  1   celesta 65 0.4  0.003 0.3
note 6    0.5 celesta 64 0.3  0.003 0.15
note 6.5  1   celesta 65 0.4  0.003 0.3
note 9.5  1   celesta 70 0.4  0.003 0.3
note 10   0.5 celesta 69 0.3  0.003 0.15
note 10.5 1   celesta 65 0.4  0.003 0.3
note 13.5 1   celesta 64 0.4  0.003 0.3
note 14   0.5 celesta 61 0.3  0.003 0.15
note 14.5 1   celesta 64 0.4  0.003 0.3
note 15.5 1   celesta 69 0.35 0.003 0.3
note 17.5 1   celesta 74 0.4  0.003 0.3
note 18   0.5 celesta 73 0.3  0.003 0.15
note 18.5 1   celesta 74 0.4  0.003 0.3
note 21.5 1   celesta 77 0.4  0.003 0.3
note 22   0.5 celesta 76 0.3  0.003 0.15
note 22.5 1   celesta 74 0.35 0.003 0.3
note 23   1   celesta 73 0.35 0.003 0.3
note 25.5 1   celesta 70 0.4  0.003 0.3
note 26   0.5 celesta 69 0.3  0.003 0.15
note 26.5 1   celesta 67 0.35 0.003 0.3
note 27   1   celesta 65 0.35 0.003 0.3
note 29   1   celesta 64 0.35 0.003 0.3
note 29.5 1   celesta 61 0.35 0.003 0.3
note 30   1.5 celesta 62 0.4  0.003 0.5
SCORE
} | BPM=128 render sneak 15.0 $LONG 1
awk 'BEGIN { for (b = 0; b < 32; b++) printf "note %.1f 0.2 noise 69 %.2f 0.001 0.012\n", b + 0.5, (b % 2 ? 0.5 : 0.3) }' |
  BPM=128 SEED=777 render shaker 15.0 $LONG 1
filter shaker highpass 5000
mix gameplay sneak:0.6 shaker:0.25
finish_loop gameplay gameplay_music 15.0 $LONG reverb 35 60 50

# Menu: a bright bouncing tune in C major over C Am F G | C Am F G. 6 bars at 120 bpm = 12 s.
awk 'BEGIN {
  split("48 48 45 45 41 41 43 43 48 45 41 43", root, " ")
  for (half = 0; half < 12; half++)
    for (e = 0; e < 4; e++)
      printf "note %.1f 0.45 pluck %d %.2f 0.003 0.12\n", half * 2 + e * 0.5, root[half + 1] + (e % 2 ? 12 : 0), (e % 2 ? 0.6 : 0.85)
  split("60,64,67 57,60,64 57,60,65 55,59,62", chord, " ")
  split("1 1 2 2 3 3 4 4 1 2 3 4", prog, " ")
  for (half = 0; half < 12; half++) {
    n = split(chord[prog[half + 1]], tone, ",")
    for (k = 1; k <= n; k++) printf "note %.1f 0.5 mallet %d 0.25 0.002 0.15\n", half * 2 + 0.5, tone[k]
  }
}' > "$work/menu-accompaniment.score"
{
  cat "$work/menu-accompaniment.score"
  cat <<'SCORE'
note 0    1   mallet 76 0.6 0.002 0.35
note 1    0.5 mallet 79 0.5 0.002 0.25
note 1.5  0.5 mallet 76 0.5 0.002 0.25
note 2    1   mallet 72 0.6 0.002 0.35
note 3    1   mallet 74 0.5 0.002 0.35
note 4    1.5 mallet 76 0.6 0.002 0.4
note 5.5  0.5 mallet 72 0.5 0.002 0.25
note 6    1   mallet 69 0.6 0.002 0.35
note 7    1   mallet 72 0.5 0.002 0.35
note 8    1   mallet 77 0.6 0.002 0.35
note 9    0.5 mallet 76 0.5 0.002 0.25
note 9.5  0.5 mallet 74 0.5 0.002 0.25
note 10   1   mallet 72 0.6 0.002 0.35
note 11   1   mallet 69 0.5 0.002 0.35
note 12   1   mallet 71 0.6 0.002 0.35
note 13   0.5 mallet 74 0.5 0.002 0.25
note 13.5 0.5 mallet 79 0.5 0.002 0.25
note 14   1   mallet 77 0.6 0.002 0.35
note 15   1   mallet 74 0.5 0.002 0.35
note 16   0.5 mallet 76 0.6 0.002 0.25
note 16.5 0.5 mallet 79 0.5 0.002 0.25
note 17   1   mallet 84 0.6 0.002 0.35
note 18   1   mallet 81 0.6 0.002 0.35
note 19   1   mallet 76 0.5 0.002 0.35
note 20   1   mallet 77 0.6 0.002 0.35
note 21   0.5 mallet 81 0.5 0.002 0.25
note 21.5 0.5 mallet 79 0.5 0.002 0.25
note 22   0.5 mallet 77 0.5 0.002 0.25
note 22.5 0.5 mallet 76 0.5 0.002 0.25
note 23   1   mallet 74 0.6 0.002 0.35
SCORE
} | BPM=120 render bright 12.0 $LONG 1
awk 'BEGIN { for (e = 0; e < 48; e++) printf "note %.1f 0.15 noise 69 %.2f 0.001 0.01\n", e * 0.5, (e % 2 ? 0.45 : 0.2) }' |
  BPM=120 SEED=4242 render hats 12.0 $LONG 1
filter hats highpass 6000
mix menu bright:0.6 hats:0.25
finish_loop menu menu_music 12.0 $LONG reverb 30 50 40

echo "make-sounds: wrote to $out; every clip to one loudness:"
"$here/level-sounds.sh"
