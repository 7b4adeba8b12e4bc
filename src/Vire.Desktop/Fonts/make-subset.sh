#!/usr/bin/env bash
# Rebuilds the player's font subset from Noto Sans CJK SC (Debian: fonts-noto-cjk, python3-fonttools).
# Run it again whenever a text resource gains a character; the desktop tests fail until then.
# Usage: make-subset.sh [SOURCE.ttc]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../../.." && pwd)"
source_font="${1:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}"
texts="$(/usr/bin/python3 - "$repo/src/Vire/Resources" <<'PY'
import json, pathlib, sys
chars = set()
def walk(value):
    if isinstance(value, str):
        chars.update(value)
    elif isinstance(value, dict):
        for key, item in value.items():
            walk(item)
    elif isinstance(value, list):
        for item in value:
            walk(item)
for path in sorted(pathlib.Path(sys.argv[1]).glob("*.json")):
    walk(json.loads(path.read_text(encoding="utf-8")))
print(",".join("U+%04X" % ord(c) for c in sorted(chars) if ord(c) > 0x7E))
PY
)"
# Printable ASCII, Latin-1, general and CJK punctuation, full-width forms, then the resource texts.
ranges="U+0020-007E,U+00A0-00FF,U+2010-2027,U+3000-303F,U+FF01-FF5E"
# Face 2 of the collection is the Simplified Chinese one.
/usr/bin/python3 -m fontTools.subset "$source_font" --font-number=2 \
  --unicodes="$ranges,$texts" --layout-features='' --no-hinting --desubroutinize \
  --name-IDs='*' --output-file="$here/NotoSansCJKsc-Regular-Subset.otf"
