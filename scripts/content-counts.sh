#!/usr/bin/env bash
# Writes the table of cards per pack and language into content/README.md, between the "counts:begin" and
# "counts:end" markers, and prints per language the prompts a player can choose (Truth and Dare cards of the
# packs in the menu), the rule cards and the forfeits, the cards per level and per flag, the level-3 prompts
# outside Couples and the near-duplicate pairs (two cards sharing at least three content words that make 60 %
# of both; frame words such as "until your next turn" do not count: in English the content tests' list, in the
# other languages the words more than 1.5 % of its cards share; Japanese is read in pairs of characters). Run it after changing card files: bash scripts/content-counts.sh
set -euo pipefail
cd "$(dirname "$0")/../content"
python3 - <<'PY'
import json, re, itertools
from collections import Counter

languages = [l["key"] for l in json.load(open("languages.json", encoding="utf-8"))]
packs = json.load(open("packs.json", encoding="utf-8"))

def lines(pack, lang):
    try:
        text = open(f"Cards/{pack}_{lang}.txt", encoding="utf-8").read()
    except FileNotFoundError:
        return []
    return text.split("\n") if text else []

def tag(line):
    m = re.search(r"\[(.*)\]", line)
    return dict(e.split("=", 1) for e in m.group(1).split(",") if "=" in e) if m else {}

def shown(line):
    return re.sub(r"\[.*\]", "", line).replace("{player}", " ").replace("{other}", " ").strip()

def tokens(text, lang):
    text = text.lower()
    if lang == "ja":
        runs = re.findall(r"[\u3040-\u30ff\u4e00-\u9fff]+", text)
        return {r[i:i + 2] for r in runs for i in range(len(r) - 1)}
    return {w for w in re.findall(r"[^\W\d_]+", text) if len(w) > 3}

# English, the reference, uses the frame words of the content tests (NearDuplicates.cs), so both count alike.
FRAME_EN = set("""until next turn your with that this them they their then while what which have ever been would could from into
about here there every everyone someone anyone card rule cards player players group person once each other seconds minute minutes
like were when where most more than just does make made rather never likely""".split())

def near_pairs(texts, lang):
    sets = [tokens(t, lang) for t in texts]
    df = Counter(w for s in sets for w in s)
    frame = FRAME_EN if lang == "en" else {w for w, n in df.items() if n > len(sets) * 0.015}
    sets = [s - frame for s in sets]
    pairs = 0
    for a, b in itertools.combinations(range(len(sets)), 2):
        shared = len(sets[a] & sets[b])
        if shared >= 3 and shared * 10 >= len(sets[a] | sets[b]) * 6:
            pairs += 1
    return pairs

# The table of cards per pack, written into the README.
rows = ["| Pack | Type | " + " | ".join(languages) + " |", "|---|---|" + "---:|" * len(languages)]
total, family = Counter(), Counter()
for p in packs:
    counts = []
    for l in languages:
        ls = lines(p["key"], l)
        total[l] += len(ls)
        family[l] += sum(1 for x in ls if tag(x).get("l") == "1")
        counts.append(str(len(ls)))
    rows.append(f"| `{p['key']}` | {p['type']} | " + " | ".join(counts) + " |")
rows.append("| **All packs** | | " + " | ".join(f"**{total[l]}**" for l in languages) + " |")
rows.append("| of them level 1 | | " + " | ".join(str(family[l]) for l in languages) + " |")
table = "\n".join(rows)

# Per language: what a table can choose, by level and flag.
stats = ["| Per language | " + " | ".join(languages) + " |", "|---|" + "---:|" * len(languages)]
measures = {k: {} for k in ["prompts", "rules", "forfeits", "level 1", "level 2", "level 3", "level 3 outside Couples",
                            "phone", "touch", "move", "timer", "near-duplicate pairs"]}
for l in languages:
    prompts, texts = [], []
    rules = forfeits = 0
    for p in packs:
        ls = lines(p["key"], l)
        texts += [shown(x) for x in ls]
        if p["type"] == "Utility": rules += len(ls)
        elif p["hideInMenu"]: forfeits += len(ls)
        else: prompts += [(p["key"], x) for x in ls]
    measures["prompts"][l] = len(prompts)
    measures["rules"][l] = rules
    measures["forfeits"][l] = forfeits
    for level in "123":
        measures[f"level {level}"][l] = sum(1 for _, x in prompts if tag(x).get("l", "2") == level)
    measures["level 3 outside Couples"][l] = sum(1 for k, x in prompts if tag(x).get("l") == "3" and k != "truth_couples")
    for flag in ["phone", "touch", "move"]:
        measures[flag][l] = sum(1 for _, x in prompts if tag(x).get(flag) == "1")
    measures["timer"][l] = sum(1 for _, x in prompts if "t" in tag(x))
    measures["near-duplicate pairs"][l] = near_pairs(texts, l)
for name, values in measures.items():
    stats.append(f"| {name} | " + " | ".join(str(values[l]) for l in languages) + " |")
stats = "\n".join(stats)

readme = open("README.md", encoding="utf-8").read()
readme = re.sub(r"(<!-- counts:begin -->\n).*?(<!-- counts:end -->)", lambda m: m.group(1) + table + "\n\n" + stats + "\n" + m.group(2), readme, flags=re.S)
open("README.md", "w", encoding="utf-8", newline="\n").write(readme)
print(table)
print()
print(stats)
PY
