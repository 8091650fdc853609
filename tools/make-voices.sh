#!/usr/bin/env bash
# Records the eight praise prompts (greet1..greet8) that the game plays after each finished
# step. Needs espeak-ng (the voice) and sox (trimming, level, format). Safe to run again: it
# overwrites assets/audio/greet*.wav with fresh takes.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$repo/assets/audio"

missing=()
command -v espeak-ng >/dev/null 2>&1 || missing+=("espeak-ng")
command -v sox >/dev/null 2>&1 || missing+=("sox")
if ((${#missing[@]})); then
    echo "make-voices: missing ${missing[*]}." >&2
    echo "Install it first, e.g. on Debian/Ubuntu: sudo apt-get install ${missing[*]}" >&2
    exit 1
fi

# A friendly, slightly higher and slower voice for small children.
voice="${VOICE:-en-us+f3}"
speed="${SPEED:-140}"
pitch="${PITCH:-70}"

phrases=(
    "Hooray!"
    "Well done!"
    "Great job!"
    "Super!"
    "You did it!"
    "Awesome!"
    "Fantastic!"
    "Yay, good work!"
)

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for i in "${!phrases[@]}"; do
    n=$((i + 1))
    raw="$work/raw$n.wav"
    trimmed="$work/trimmed$n.wav"
    espeak-ng -v "$voice" -s "$speed" -p "$pitch" -w "$raw" "${phrases[$i]}"
    # Trim the silence at both ends and take off rumble; then, with the length known, add tiny
    # fades and a breath of silence, bring the level to -1 dBFS and store small: mono,
    # 22050 Hz, 16 bit.
    sox -R "$raw" "$trimmed" silence 1 0.01 0.3% reverse silence 1 0.01 0.3% reverse highpass 90
    sox -R "$trimmed" -r 22050 -c 1 -b 16 "$out/greet$n.wav" fade t 0.005 0 0.02 pad 0.03 0.05 norm -1
    length="$(sox --i -D "$out/greet$n.wav")"
    printf 'greet%d.wav  %-18s %.2f s\n' "$n" "\"${phrases[$i]}\"" "$length"
done
