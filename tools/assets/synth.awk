# Small additive synthesiser used by make-sounds.sh. Reads a score, writes a sox .dat file.
#
# Variables (-v): sr sample rate, len length in seconds, loop (1: notes that ring past the end
# wrap round to the start, so the file loops without a seam), bpm for note lines, seed for noise.
#
# Score lines (# starts a comment):
#   tone T DUR WAVE F0 F1 AMP ATTACK DECAY [VIBRATO_HZ VIBRATO_DEPTH]
#     T, DUR, ATTACK, DECAY in seconds; F0 to F1 is an exponential glide in Hz over DUR.
#     DECAY 0 holds the level; otherwise the level falls by e every DECAY seconds.
#   note BEAT BEATS WAVE MIDI AMP ATTACK DECAY [VIBRATO_HZ VIBRATO_DEPTH]
#     the same, placed in beats at bpm and pitched by MIDI note number (69 = 440 Hz).
# Waves: sine tri square saw pluck bell mallet celesta noise pulse. pulse is a narrow,
# unfiltered pulse train: at low pitches it is the raw buzz of wood rubbing on wood.
#
# Noise comes from our own Park-Miller generator so that the output is the same with any awk.

BEGIN {
  if (sr == "") sr = 44100
  if (len == "") { print "synth.awk: len (seconds) is required" > "/dev/stderr"; exit 2 }
  if (bpm == "") bpm = 120
  if (seed == "") seed = 12345
  rng = seed
  pi = atan2(0, -1)
  total = int(len * sr + 0.5)
  for (i = 0; i < total; i++) buf[i] = 0
  known = " sine tri square saw pluck bell mallet celesta noise pulse "
}

function noise() {
  rng = (rng * 16807) % 2147483647
  return rng / 1073741823.5 - 1
}

function fail(msg) {
  printf "synth.awk: line %d: %s: %s\n", NR, msg, $0 > "/dev/stderr"
  failed = 1
  exit 2
}

# Partials of the struck and plucked sounds: ratio, level and how fast each dies against DECAY.
function partials(wave, k) {
  np = 0
  if (wave == "pluck") {
    for (k = 1; k <= 8; k++) { np++; pr[np] = k; pa[np] = 1 / k; pd[np] = 1 / (1 + 0.7 * (k - 1)) }
  } else if (wave == "bell") {
    np = 4
    pr[1] = 1; pa[1] = 1; pd[1] = 1
    pr[2] = 2.756; pa[2] = 0.5; pd[2] = 0.5
    pr[3] = 5.404; pa[3] = 0.25; pd[3] = 0.3
    pr[4] = 8.933; pa[4] = 0.12; pd[4] = 0.2
  } else if (wave == "mallet") {
    np = 3
    pr[1] = 1; pa[1] = 1; pd[1] = 1
    pr[2] = 3.93; pa[2] = 0.35; pd[2] = 0.25
    pr[3] = 9.9; pa[3] = 0.1; pd[3] = 0.1
  } else if (wave == "celesta") {
    np = 3
    pr[1] = 1; pa[1] = 1; pd[1] = 1
    pr[2] = 2; pa[2] = 0.3; pd[2] = 0.5
    pr[3] = 4; pa[3] = 0.12; pd[3] = 0.25
  } else if (wave == "square") {
    for (k = 1; k <= 9; k += 2) { np++; pr[np] = k; pa[np] = 1 / k; pd[np] = 1 }
  } else if (wave == "saw") {
    for (k = 1; k <= 12; k++) { np++; pr[np] = k; pa[np] = 1 / k; pd[np] = 1 }
  } else if (wave == "tri") {
    for (k = 1; k <= 7; k += 2) { np++; pr[np] = k; pa[np] = 1 / (k * k) * (((k - 1) / 2) % 2 ? -1 : 1); pd[np] = 1 }
  } else {
    np = 1; pr[1] = 1; pa[1] = 1; pd[1] = 1
  }
}

function play(t, dur, wave, f0, f1, amp, att, dec, vr, vd,    s0, n, i, j, x, tt, env, f, ph, k, idx, rel, nyq) {
  if (index(known, " " wave " ") == 0) fail("unknown wave '" wave "'")
  if (dur <= 0 || f0 <= 0 || f1 <= 0) fail("duration and frequencies must be positive")
  if (att < 0.001) att = 0.001
  partials(wave)
  nyq = sr / 2
  s0 = int(t * sr + 0.5)
  n = int(dur * sr + 0.5)
  rel = int(0.008 * sr)
  ph = 0
  for (i = 0; i < n; i++) {
    tt = i / sr
    env = tt < att ? tt / att : 1
    if (n - i < rel) env *= (n - i) / rel
    f = f0 * exp(log(f1 / f0) * tt / dur)
    if (vd > 0) f *= 1 + vd * sin(2 * pi * vr * tt)
    ph += 2 * pi * f / sr
    if (wave == "noise") {
      x = noise() * (dec > 0 ? exp(-tt / dec) : 1)
    } else if (wave == "pulse") {
      x = ((ph / (2 * pi)) % 1 < 0.1 ? 0.9 : -0.1) * (dec > 0 ? exp(-tt / dec) : 1)
    } else {
      x = 0
      for (k = 1; k <= np; k++) {
        if (pr[k] * f >= nyq) continue
        x += pa[k] * sin(pr[k] * ph) * (dec > 0 ? exp(-tt / (dec * pd[k])) : 1)
      }
    }
    idx = s0 + i
    if (idx >= total) {
      if (!loop) break
      idx = idx % total
    }
    buf[idx] += amp * env * x
  }
}

/^[ \t]*(#|$)/ { next }
$1 == "tone" {
  if (NF < 9) fail("tone needs T DUR WAVE F0 F1 AMP ATTACK DECAY")
  play($2, $3, $4, $5, $6, $7, $8, $9, $10 + 0, $11 + 0)
  next
}
$1 == "note" {
  if (NF < 8) fail("note needs BEAT BEATS WAVE MIDI AMP ATTACK DECAY")
  beat = 60 / bpm
  f = 440 * exp(log(2) * ($5 - 69) / 12)
  play($2 * beat, $3 * beat, $4, f, f, $6, $7, $8, $9 + 0, $10 + 0)
  next
}
{ fail("unknown line kind '" $1 "'") }

END {
  if (failed) exit 2
  peak = 0
  for (i = 0; i < total; i++) { x = buf[i] < 0 ? -buf[i] : buf[i]; if (x > peak) peak = x }
  # Leave headroom for the filters that follow; make-sounds.sh sets the final level.
  scale = peak > 0 ? 0.5 / peak : 0
  printf "; Sample Rate %d\n; Channels 1\n", sr
  for (i = 0; i < total; i++) printf "%.6f %.6f\n", i / sr, buf[i] * scale
}
