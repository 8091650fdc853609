#!/usr/bin/env bash
# Records the eight praise prompts (greet1..greet8) that the game plays after each finished
# step, the grown-ups' gate's "ask a grown-up" (ask_grownup), and the stuck nudge's voice cues listed in assets/audio/cues.tsv (key, then the words in
# English, German, French, Spanish, Italian and Brazilian Portuguese, tab-separated), each as
# KEY.wav, in every language the game speaks. English lives in assets/audio/, every other
# language in assets/audio/<code>/ under the same file names; the game falls back to English
# for a file a language lacks (a test makes sure none lacks one).
#
# Voices, picked per language as the friendliest that Debian ships with a licence that lets
# the game ship the recordings (see docs/architecture.md, "Languages"):
#   en     Festival, cmu_us_slt_arctic_hts (festvox-us-slt-hts, BSD-style licence)
#   it     Festival, lp_diphone (festvox-italp16k, a woman's voice, GPL)
#   de fr es pt-BR   espeak-ng with its female variant (GPL); Debian ships no Festival voice
#          for them and its MBROLA voices are not in its free archive (their licence forbids
#          commercial use)
#
# Needs festival, festvox-us-slt-hts, festvox-italp16k, espeak-ng and sox:
#   sudo apt-get install festival festvox-us-slt-hts festvox-italp16k espeak-ng sox
# Safe to run again: it overwrites the recordings with fresh takes.
#   make-voices.sh [all|praise|gate|cues] [LANGUAGE...]
# records one set or all of them (all, the default) for the languages named (all six by default), e.g.
# `make-voices.sh cues de fr`.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
audio="$repo/assets/audio"

missing=()
command -v espeak-ng >/dev/null 2>&1 || missing+=("espeak-ng")
command -v sox >/dev/null 2>&1 || missing+=("sox")
command -v text2wave >/dev/null 2>&1 || missing+=("festival")
[[ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ]] || missing+=("festvox-us-slt-hts")
[[ -d /usr/share/festival/voices/italian/lp_diphone ]] || missing+=("festvox-italp16k")
if ((${#missing[@]})); then
    echo "make-voices: missing ${missing[*]}." >&2
    echo "Install it first, e.g. on Debian/Ubuntu: sudo apt-get install ${missing[*]}" >&2
    exit 1
fi

# The phrases, eight per language, in the order greet1..greet8.
declare -A phrases
phrases[en]="Hooray!|Well done!|Great job!|Super!|You did it!|Awesome!|Fantastic!|Yay, good work!"
phrases[de]="Hurra!|Gut gemacht!|Toll gemacht!|Super!|Du hast es geschafft!|Klasse!|Fantastisch!|Juhu, prima!"
phrases[fr]="Hourra !|Bien joué !|Bravo !|Super !|Tu as réussi !|Génial !|Fantastique !|Youpi, bon travail !"
phrases[es]="¡Hurra!|¡Muy bien!|¡Buen trabajo!|¡Súper!|¡Lo lograste!|¡Genial!|¡Fantástico!|¡Bien, buen trabajo!"
phrases[it]="Evviva!|Ben fatto!|Ottimo lavoro!|Super!|Ce l'hai fatta!|Grande!|Fantastico!|Sì, bravissimo!"
phrases[pt-BR]="Oba!|Muito bem!|Bom trabalho!|Show!|Você conseguiu!|Incrível!|Fantástico!|Eba, mandou bem!"

# What the grown-ups' gate says to a child who taps a grown-ups' button: friendly, and short.
declare -A askgrownup
askgrownup[en]="That's for grown-ups. Ask a grown-up to help!"
askgrownup[de]="Das ist für Erwachsene. Frag einen Erwachsenen!"
askgrownup[fr]="C'est pour les grands. Demande à un adulte !"
askgrownup[es]="Esto es para mayores. ¡Pide ayuda a un adulto!"
askgrownup[it]="Questo è per i grandi. Chiedi a un adulto!"
askgrownup[pt-BR]="Isso é para os adultos. Peça ajuda a um adulto!"

# espeak-ng voice per language: a female variant, a little higher and slower for small children.
declare -A espeak
espeak[de]="de+f3"
espeak[fr]="fr-fr+f3"
espeak[es]="es+f3"
espeak[pt-BR]="pt-br+f3"

which=all
if [[ "${1:-}" =~ ^(all|praise|gate|cues)$ ]]; then which="$1"; shift; fi
all_languages=(en de fr es it pt-BR)
languages=("$@")
((${#languages[@]})) || languages=("${all_languages[@]}")

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

speak() { # speak LANG TEXT OUT.wav
    local lang="$1" text="$2" out="$3"
    case "$lang" in
        en) printf '%s\n' "$text" > "$work/text.txt"
            text2wave -eval "(voice_cmu_us_slt_arctic_hts)" -o "$out" "$work/text.txt" ;;
        it) printf '%s\n' "$text" | iconv -f UTF-8 -t ISO-8859-1 > "$work/text.txt"
            text2wave -eval "(voice_lp_diphone)" -o "$out" "$work/text.txt" ;;
        *)  espeak-ng -v "${espeak[$lang]}" -s "${SPEED:-140}" -p "${PITCH:-65}" -w "$out" "$text" ;;
    esac
}

# record LANG NAME WORDS: one take, stored as NAME.wav in the language's folder.
record() {
    local lang="$1" name="$2" words="$3" out
    if [[ "$lang" == en ]]; then out="$audio"; else out="$audio/$lang"; fi
    mkdir -p "$out"
    local raw="$work/raw.wav" trimmed="$work/trimmed.wav"
    speak "$lang" "$words" "$raw"
    # Festival's voices speak at a grown-up's pace; a little slower suits small children (the
    # pitch stays, so the voice stays natural). espeak-ng is slowed by its own -s.
    if [[ "$lang" == en || "$lang" == it ]]; then
        sox -R "$raw" "$work/slow.wav" tempo -s "${TEMPO:-0.88}"
        mv "$work/slow.wav" "$raw"
    fi
    # Trim the silence at both ends and take off rumble; then, with the length known, add tiny
    # fades and a breath of silence, bring the level to -1 dBFS and store small: mono,
    # 22050 Hz, 16 bit.
    sox -R "$raw" "$trimmed" silence 1 0.01 0.3% reverse silence 1 0.01 0.3% reverse highpass 90
    sox -R "$trimmed" -r 22050 -c 1 -b 16 "$work/level.wav" fade t 0.005 0 0.02 pad 0.03 0.05 norm -1
    # A loud take is brought down to the voices' level (about -16.5 dB RMS), so every voice sits
    # as loud as the others; a quiet one keeps its -1 dBFS peak.
    local rms cut
    rms="$(sox "$work/level.wav" -n stats 2>&1 | awk '/RMS lev dB/ {print $4}')"
    cut="$(awk -v r="$rms" 'BEGIN { g = -16.5 - r; if (g > 0) g = 0; printf "%.2f", g }')"
    sox -R "$work/level.wav" "$out/$name.wav" gain "$cut"
    printf '%-6s %-22s %-48s %.2f s\n' "$lang" "$name.wav" "\"$words\"" "$(sox --i -D "$out/$name.wav")"
}

for lang in "${languages[@]}"; do
    [[ -n "${phrases[$lang]:-}" ]] || { echo "make-voices: no language '$lang'; use ${all_languages[*]}" >&2; exit 2; }
    if [[ "$which" == all || "$which" == praise ]]; then
        IFS='|' read -r -a list <<< "${phrases[$lang]}"
        for i in "${!list[@]}"; do record "$lang" "greet$((i + 1))" "${list[$i]}"; done
    fi
    if [[ "$which" == all || "$which" == gate ]]; then record "$lang" ask_grownup "${askgrownup[$lang]}"; fi
    if [[ "$which" == all || "$which" == cues ]]; then
        column=0
        for c in "${!all_languages[@]}"; do [[ "${all_languages[$c]}" == "$lang" ]] && column=$((c + 1)); done
        # Keys are plain words (letters, digits, _), so a line of the table can never name a file elsewhere.
        while IFS= read -r line; do
            [[ -z "$line" || "$line" == \#* ]] && continue
            IFS=$'\t' read -r -a cells <<< "$line"
            key="${cells[0]}"
            words="${cells[$column]:-}"
            if [[ ! "$key" =~ ^[a-z0-9_]+$ || -z "$words" ]]; then
                echo "make-voices: cues.tsv has a bad line for $lang: '$key'. Write: key (a-z, 0-9, _), then the words in ${all_languages[*]}, tab-separated." >&2
                exit 1
            fi
            record "$lang" "$key" "$words"
        done <"$audio/cues.tsv"
    fi
done
