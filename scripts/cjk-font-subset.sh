#!/usr/bin/env bash
# Rebuilds content/Fonts/NotoSansCJKjp-Subset.otf, the font that draws Japanese (and any other CJK text): the
# Japanese face of Debian's Noto Sans CJK (SIL Open Font License 1.1, see content/Fonts/LICENSE-NotoSansCJK.txt),
# cut down to kana, CJK punctuation, full-width forms, the JIS X 0208 kanji (levels 1 and 2, what names are
# written in) and every character the shipped Japanese texts use. Run it after adding Japanese text with a
# character outside that set: bash scripts/cjk-font-subset.sh
set -euo pipefail
cd "$(dirname "$0")/.."
src=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
if [ ! -f "$src" ] || ! /usr/bin/python3 -c 'import fontTools' 2>/dev/null; then
  apt-get -o DPkg::Lock::Timeout=300 install -y -qq fonts-noto-cjk python3-fonttools >/dev/null
fi
chars=$(mktemp)
/usr/bin/python3 - "$chars" <<'PY'
import sys, glob, json
cps = set()
for r in [(0x3000, 0x303F), (0x3040, 0x30FF), (0x31F0, 0x31FF), (0xFF00, 0xFFEF)]:
    cps.update(range(r[0], r[1] + 1))
# JIS X 0208 kanji: EUC-JP rows 16 to 84.
for hi in range(0xB0, 0xF5):
    for lo in range(0xA1, 0xFF):
        try: cps.add(ord(bytes([hi, lo]).decode('euc_jp')))
        except UnicodeDecodeError: pass
files = glob.glob('content/Cards/*_ja.txt') + ['content/Missions/ja.txt'] + glob.glob('content/Localization/*.json')
for f in files:
    cps.update(ord(c) for c in open(f, encoding='utf-8').read() if ord(c) >= 0x2E80)
open(sys.argv[1], 'w').write(','.join(f'U+{c:04X}' for c in sorted(cps)))
PY
/usr/bin/python3 -m fontTools.subset "$src" --font-number=0 --unicodes-file=<(tr ',' '\n' < "$chars") \
  --layout-features='' --no-hinting --desubroutinize --name-IDs='*' --output-file=content/Fonts/NotoSansCJKjp-Subset.otf
rm -f "$chars"
ls -l content/Fonts/NotoSansCJKjp-Subset.otf
