#!/usr/bin/env bash
# Makes the small audio files the engine tests decode: one short tone per WAV bit depth, rate and channel
# layout, an Ogg Vorbis and an MP3 of each layout, and a corrupt and a truncated file of each format.
# Needs sox, oggenc (vorbis-tools) and lame. Output is deterministic apart from the encoders' versions.
set -euo pipefail
out="${1:-$(dirname "$0")/../../tests/Cadenza.Engine.Tests/Fixtures/audio}"
mkdir -p "$out"
cd "$out"
rm -f ./*.wav ./*.ogg ./*.mp3

dur=0.25          # seconds; frame counts in the tests follow from this
tone() { # rate channels extra-sox-output-args... file
  local rate=$1 ch=$2; shift 2
  sox -n -r "$rate" -c "$ch" -b 16 "$@" synth "$dur" sine 440 gain -6
}

# WAV: plain headers (wavpcm) for each depth, extensible headers (sox writes them above 16 bits),
# and a float file with a fact chunk.
tone 22050 1 -t wavpcm -e unsigned-integer -b 8  pcm8-mono-22050.wav
tone 44100 2 -t wavpcm -e signed-integer   -b 16 pcm16-stereo-44100.wav
tone 48000 1 -t wavpcm -e signed-integer   -b 16 pcm16-mono-48000.wav
tone 44100 2 -t wavpcm -e signed-integer   -b 24 pcm24-stereo-44100.wav
tone 22050 1 -t wavpcm -e signed-integer   -b 32 pcm32-mono-22050.wav
tone 48000 2 -t wavpcm -e floating-point   -b 32 float32-stereo-48000.wav
tone 44100 2 -t wav    -e signed-integer   -b 24 ext24-stereo-44100.wav
tone 48000 2 -t wav    -e signed-integer   -b 32 ext32-stereo-48000.wav
tone 44100 1 -t wav    -e floating-point   -b 32 float32fact-mono-44100.wav

# Ogg Vorbis and MP3 from a 16-bit source.
tone 44100 2 -t wavpcm src-stereo.wav
tone 22050 1 -t wavpcm src-mono.wav
oggenc -Q -q 3 -o vorbis-stereo-44100.ogg src-stereo.wav
oggenc -Q -q 3 -o vorbis-mono-22050.ogg src-mono.wav
lame --quiet -b 128 src-stereo.wav mp3-stereo-44100.mp3
lame --quiet -b 64 --resample 22.05 src-mono.wav mp3-mono-22050.mp3
rm -f src-stereo.wav src-mono.wav

# Broken files: the first bytes of a real file followed by noise, and a real file cut short.
noise() { head -c "$1" /dev/urandom; }
corrupt() { # source bytes-kept file
  { head -c "$2" "$1"; noise 4000; } > "$3"
}
corrupt pcm16-stereo-44100.wav 20 corrupt.wav          # fmt chunk cut, garbage after
corrupt vorbis-stereo-44100.ogg 40 corrupt.ogg          # first page header, no Vorbis header
noise 3000 | tr '\377' '\000' > corrupt.mp3             # no ID3 tag and no frame sync anywhere
truncate_to() { head -c "$(( $(stat -c %s "$1") * $3 / 100 ))" "$1" > "$2"; }  # source file percent-kept
truncate_to pcm16-stereo-44100.wav truncated.wav 60
# make the cut land inside a frame: one stray byte after the whole frames
printf '\001' >> truncated.wav
# the Vorbis headers take most of a short file: cut inside the audio pages
truncate_to vorbis-stereo-44100.ogg truncated.ogg 90
truncate_to mp3-stereo-44100.mp3 truncated.mp3 60
ls -l
