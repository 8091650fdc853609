#!/usr/bin/env bash
# Records the eight praise prompts (greet1..greet8) that the game plays after each finished
# step, and the stuck nudge's voice cues listed in assets/audio/cues.tsv (key, tab, words), each
# as assets/audio/KEY.wav. Needs espeak-ng (the voice) and sox (trimming, level, format). Safe to
# run again: it overwrites the files with fresh takes. "make-voices.sh praise" or "make-voices.sh
# cues" records only one set.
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

which="${1:-all}"
case "$which" in
    all | praise | cues) ;;
    *)
        echo "make-voices: say what to record: all, praise or cues (not '$which')." >&2
        exit 2
        ;;
esac

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# record NAME WORDS: one take, stored as assets/audio/NAME.wav.
record() {
    local name="$1" words="$2"
    local raw="$work/$name.raw.wav" trimmed="$work/$name.trimmed.wav"
    espeak-ng -v "$voice" -s "$speed" -p "$pitch" -w "$raw" -- "$words"
    # Trim the silence at both ends and take off rumble; then, with the length known, add tiny
    # fades and a breath of silence, bring the level to -1 dBFS and store small: mono,
    # 22050 Hz, 16 bit.
    sox -R "$raw" "$trimmed" silence 1 0.01 0.3% reverse silence 1 0.01 0.3% reverse highpass 90
    sox -R "$trimmed" -r 22050 -c 1 -b 16 "$out/$name.wav" fade t 0.005 0 0.02 pad 0.03 0.05 norm -1
    length="$(sox --i -D "$out/$name.wav")"
    printf '%-22s %-40s %.2f s\n' "$name.wav" "\"$words\"" "$length"
}

if [[ "$which" != cues ]]; then
    for i in "${!phrases[@]}"; do
        record "greet$((i + 1))" "${phrases[$i]}"
    done
fi

if [[ "$which" != praise ]]; then
    # Keys are plain words (letters, digits, _), so a line of the table can never name a file elsewhere.
    while IFS=$'\t' read -r key words; do
        [[ -z "$key" || "$key" == \#* ]] && continue
        if [[ ! "$key" =~ ^[a-z0-9_]+$ || -z "$words" ]]; then
            echo "make-voices: cues.tsv has a bad line: '$key'. Write: key (a-z, 0-9, _), a tab, the words." >&2
            exit 1
        fi
        record "$key" "$words"
    done <"$out/cues.tsv"
fi
