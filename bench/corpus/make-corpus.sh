#!/usr/bin/env bash
# Makes the outside beat-tracking corpus: the MIDI music that Debian ships with two games (OpenMSX for
# OpenTTD, and Planet Blupi's), rendered to WAV by FluidSynth with the Fluid R3 General MIDI
# soundfont. Every beat is known exactly from each file's own tempo map (midi_beats.py); pieces that
# are not in a plain x/4 meter throughout are left out. Blupi's pieces (10-28 minutes of loops) are
# cut to their first 150 seconds.
# Usage: bench/corpus/make-corpus.sh [OUT_DIR]   (default bench/corpus/out; about 700 MB of WAV)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="${1:-$here/out}"
packages=(fluidsynth fluid-soundfont-gm openttd-openmsx planetblupi-music-midi sox vorbis-tools aubio-tools python3-mir-eval)
missing=()
for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if ((${#missing[@]})); then
  if [[ $(id -u) == 0 ]]; then DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else echo "install first: sudo apt-get install ${missing[*]}" >&2; exit 1; fi
fi
soundfont=/usr/share/sounds/sf2/FluidR3_GM.sf2
mkdir -p "$out"
render() {
  local mid="$1" out="$2" here="$3" soundfont="$4" cut="$5"
  local name; name="$(basename "${mid%.mid}")"
  [[ -s "$out/$name.wav" && -s "$out/$name.beats.txt" ]] && return 0
  if ! python3 "$here/midi_beats.py" "$mid" > "$out/$name.beats.tmp"; then rm -f "$out/$name.beats.tmp"; echo "skipped $name (meter)"; return 0; fi
  fluidsynth -ni -q -g 0.5 -r 44100 -F "$out/$name.full.wav" "$soundfont" "$mid" >/dev/null 2>&1
  if [[ "$cut" != 0 ]]; then
    sox "$out/$name.full.wav" "$out/$name.wav" trim 0 "$cut" fade t 0 "$cut" 2 && rm "$out/$name.full.wav"
    awk -v c="$cut" '$1 < c - 2' "$out/$name.beats.tmp" > "$out/$name.beats.txt"
  else
    mv "$out/$name.full.wav" "$out/$name.wav"
    mv "$out/$name.beats.tmp" "$out/$name.beats.txt"
  fi
  rm -f "$out/$name.beats.tmp"
  echo "rendered $name"
}
export -f render
ls /usr/share/games/openttd/baseset/openmsx/*.mid | xargs -P "$(nproc)" -I{} bash -c 'render "$@"' _ {} "$out" "$here" "$soundfont" 0
ls /usr/share/planetblupi/music/*.mid | xargs -P "$(nproc)" -I{} bash -c 'render "$@"' _ {} "$out" "$here" "$soundfont" 150

# Songs for the speed and memory figures, as Ogg Vorbis like a player's files: a 4-minute piece and
# ten minutes of pieces one after another.
if command -v oggenc >/dev/null || { [[ $(id -u) == 0 ]] && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq vorbis-tools >/dev/null; }; then
  [[ -s "$out/speed-4min.ogg" ]] || { sox "$out/run_for_your_life.wav" "$out/speed.tmp.wav" trim 0 240 && oggenc -Q -q 5 -o "$out/speed-4min.ogg" "$out/speed.tmp.wav" && rm "$out/speed.tmp.wav"; }
  [[ -s "$out/memory-10min.ogg" ]] || { sox "$out/run_for_your_life.wav" "$out/linns_basket.wav" "$out/keep_on_rolling.wav" "$out/memory.tmp.wav" trim 0 600 && oggenc -Q -q 5 -o "$out/memory-10min.ogg" "$out/memory.tmp.wav" && rm "$out/memory.tmp.wav"; }
fi
echo "corpus in $out: $(ls "$out"/*.wav | wc -l) pieces"
