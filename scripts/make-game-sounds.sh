#!/usr/bin/env bash
# Makes the game hub's short sounds with sox: right and wrong chimes, a normal breath and a breath with
# an expiratory wheeze (a high musical tone riding on the breath noise as it goes out). The WAV files are
# committed; run this again only to change them.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/common.sh
ensure_packages sox
out=src/Lunora.Desktop/Assets/Sounds
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
fmt=(-r 22050 -c 1 -b 16)

# Right: two rising bell tones. Wrong: a low falling double buzz.
sox -n "${fmt[@]}" "$tmp/c1.wav" synth 0.14 sine 784 fade q 0.005 0.14 0.08
sox -n "${fmt[@]}" "$tmp/c2.wav" synth 0.32 sine 1175 fade q 0.005 0.32 0.25
sox "$tmp/c1.wav" "$tmp/c2.wav" "$out/game.correct.wav" vol 0.6
sox -n "${fmt[@]}" "$tmp/w1.wav" synth 0.16 square 220 fade q 0.005 0.16 0.05 lowpass 1500
sox -n "${fmt[@]}" "$tmp/w2.wav" synth 0.30 square 165 fade q 0.005 0.30 0.15 lowpass 1500
sox "$tmp/w1.wav" "$tmp/w2.wav" "$out/game.wrong.wav" vol 0.35

# A breath: air drawn in, a short pause, air let out; shaped pink noise in the breath's band.
breath() { # seconds fade-in fade-out file
  sox -n "${fmt[@]}" "$4" synth "$1" pinknoise band -n 800 900 fade h "$2" "$1" "$3" vol 0.5
}
breath 1.1 0.45 0.45 "$tmp/in.wav"
sox -n "${fmt[@]}" "$tmp/gap.wav" trim 0 0.25
breath 1.5 0.2 0.7 "$tmp/out.wav"
sox "$tmp/in.wav" "$tmp/gap.wav" "$tmp/out.wav" "$out/game.breath.wav"

# The wheeze: the same breath, with a whistling tone (two close partials, a slight waver) on the way out.
sox -n "${fmt[@]}" "$tmp/tone.wav" synth 1.5 sine 620 sine 930 tremolo 7 30 fade h 0.25 1.5 0.6 vol 0.3
sox -m -v 1 "$tmp/out.wav" -v 1 "$tmp/tone.wav" "$tmp/outw.wav"
sox "$tmp/in.wav" "$tmp/gap.wav" "$tmp/outw.wav" "$out/game.wheeze.wav"
ls -l "$out"
