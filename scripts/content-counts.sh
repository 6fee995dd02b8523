#!/usr/bin/env bash
# Writes the table of cards per pack and language into content/README.md, between the
# "counts:begin" and "counts:end" markers. Run it after changing card files: bash scripts/content-counts.sh
set -euo pipefail
cd "$(dirname "$0")/../content"
mapfile -t langs < <(grep -o '"key": *"[^"]*"' languages.json | sed 's/.*"\([^"]*\)"$/\1/')
mapfile -t packs < <(grep -o '"key": *"[^"]*", *"type": *"[^"]*"' packs.json | sed 's/"key": *"\([^"]*\)", *"type": *"\([^"]*\)"/\1 \2/')
count() { local f="Cards/$1_$2.txt"; [[ -f $f ]] || { echo 0; return; }; [[ -s $f ]] || { echo 0; return; }; echo $(( $(wc -l < "$f") + 1 )); }
level1() { local f="Cards/$1_$2.txt"; [[ -f $f ]] || { echo 0; return; }; grep -c '\[l=1[],]' "$f" || true; }
table=$(
  printf '| Pack | Type |'; for l in "${langs[@]}"; do printf ' %s |' "$l"; done; echo
  printf '|---|---|'; for l in "${langs[@]}"; do printf -- '---:|'; done; echo
  declare -A total=() family=()
  for entry in "${packs[@]}"; do
    read -r pack type <<< "$entry"
    printf '| `%s` | %s |' "$pack" "$type"
    for l in "${langs[@]}"; do n=$(count "$pack" "$l"); total[$l]=$(( ${total[$l]:-0} + n )); family[$l]=$(( ${family[$l]:-0} + $(level1 "$pack" "$l") )); printf ' %s |' "$n"; done; echo
  done
  printf '| **All packs** | |'; for l in "${langs[@]}"; do printf ' **%s** |' "${total[$l]}"; done; echo
  printf '| of them level 1 | |'; for l in "${langs[@]}"; do printf ' %s |' "${family[$l]}"; done; echo
)
TABLE="$table" perl -0pi -e 's/(<!-- counts:begin -->\n).*?(<!-- counts:end -->)/$1$ENV{TABLE}\n$2/s' README.md
echo "$table"
