#!/usr/bin/env bash
# Speaks the praise lines with espeak-ng and shapes them with sox into
# assets/Sounds/Praise1.wav .. PraiseN.wav, loudness-matched to the sound effects.
# Needs: espeak-ng, sox (apt-get install -y espeak-ng sox).
set -euo pipefail

VOICE="en-us+f3"     # female variant, clear for small children
SPEED=135            # words per minute; slower than the default 175
PITCH=70             # 0-99; a bit brighter than the default 50
TARGET_RMS_DB=-20    # same target as tools/SoundGen
CEILING_DB=-3.5      # keeps peaks under -3 dBFS

PHRASES=(
  "Great job!"
  "Well done!"
  "Wonderful!"
  "You are an artist!"
  "Beautiful drawing!"
  "Amazing!"
)

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out_dir="${1:-$root/assets/Sounds}"
mkdir -p "$out_dir"

for tool in espeak-ng sox; do
  command -v "$tool" >/dev/null || { echo "missing $tool" >&2; exit 1; }
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# -R: fixed dither seed, so reruns give identical files.
SOX=(sox -R -V1)

stat_db() { # file, stat label -> value
  "${SOX[@]}" "$1" -n stats 2>&1 | awk -v k="$2" 'index($0, k) == 1 { print $NF }'
}

i=0
for text in "${PHRASES[@]}"; do
  i=$((i + 1))
  raw="$work/raw$i.wav"
  trimmed="$work/trimmed$i.wav"
  shaped="$work/shaped$i.wav"
  dest="$out_dir/Praise$i.wav"

  # Text goes in as a single argument, never through the shell.
  espeak_args=(-v "$VOICE" -s "$SPEED" -p "$PITCH" -w "$raw" "$text")
  espeak-ng "${espeak_args[@]}"

  # Resample, drop rumble, tame the synthetic fizz, trim silence at both ends, soften the edges.
  # (Two passes: fade needs the trimmed length.)
  "${SOX[@]}" "$raw" -b 16 -c 1 -r 44100 "$trimmed" \
    highpass 60 treble -4 6000 \
    silence 1 0.005 0.3% reverse silence 1 0.005 0.3% reverse
  "${SOX[@]}" "$trimmed" "$shaped" fade q 0.01 -0 0.05

  # Gain to the RMS target; if peaks then pass the ceiling, compress the loudest
  # part (knee 3 dB under the ceiling, 3 ms look-ahead) and try again.
  knee="$(awk -v c="$CEILING_DB" 'BEGIN { print c - 3 }')"
  cur="$shaped"
  for round in 1 2 3 4 5 6; do
    rms="$(stat_db "$cur" 'RMS lev dB')"
    g="$(awk -v t="$TARGET_RMS_DB" -v r="$rms" 'BEGIN { printf "%.2f", t - r }')"
    next_file="$work/g$i-$round.wav"
    "${SOX[@]}" "$cur" "$next_file" gain "$g"
    cur="$next_file"
    pk="$(stat_db "$cur" 'Pk lev dB')"
    if awk -v p="$pk" -v c="$CEILING_DB" 'BEGIN { exit !(p <= c) }'; then break; fi
    limited="$work/l$i-$round.wav"
    "${SOX[@]}" "$cur" "$limited" compand 0.001,0.05 "-90,-90,$knee,$knee,0,$CEILING_DB" 0 -90 0.003
    cur="$limited"
  done
  # Last resort: never exceed the ceiling, even if that leaves the clip a little quiet.
  pk="$(stat_db "$cur" 'Pk lev dB')"
  if ! awk -v p="$pk" -v c="$CEILING_DB" 'BEGIN { exit !(p <= c) }'; then
    "${SOX[@]}" "$cur" "$work/final$i.wav" gain -n "$CEILING_DB"
    cur="$work/final$i.wav"
    echo "note: Praise$i.wav kept under the ceiling at some cost in loudness" >&2
  fi
  cp "$cur" "$dest"

  printf '%-12s %-22s %6ss  RMS %6s dB  peak %6s dB\n' "Praise$i.wav" "\"$text\"" \
    "$(stat_db "$dest" 'Length s')" "$(stat_db "$dest" 'RMS lev dB')" "$(stat_db "$dest" 'Pk lev dB')"
done
