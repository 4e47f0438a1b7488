"""Subsets the Noto fonts to what VeriMark draws and checks that every character is covered.

The default font is a chain Latin -> CJK (Japanese forms) -> CJK (simplified Chinese forms);
the Russian font is Cyrillic -> Latin. Chains are tried per character, in that order, by the
app's text layout, so this script checks coverage the same way.
"""
import json
import os
import re
import sys
import tempfile

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.getcwd()
ASSETS = os.path.join(ROOT, "src", "VeriMark", "assets")
OUT = os.path.join(ASSETS, "fonts")
NOTO_SANS = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf"
NOTO_CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
CJK_JP, CJK_SC = 0, 2

CODES = ["en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl"]

# Outputs: file name -> (source, face number, family name). Names as in scene/UiKit.cs FontNames.
LATIN = "VeriMark-Latin.otf"
CYRILLIC = "VeriMark-Cyrillic.otf"
CJK = "VeriMark-CJK.otf"
CJK_SC_FILE = "VeriMark-CJK-SC.otf"
DEFAULT_CHAIN = [LATIN, CJK, CJK_SC_FILE]
RUSSIAN_CHAIN = [CYRILLIC, LATIN]

# Always present: ASCII, Latin-1 and Latin Extended-A (every diacritic of the Latin-script
# languages, also for names typed later), common punctuation, and marks the code writes directly.
ALWAYS = set(chr(c) for c in range(0x20, 0x7F))
ALWAYS |= set(chr(c) for c in range(0xA0, 0x180))
ALWAYS |= set("‐‑–—‘’‚“”„•…‹›€™") | set("VeriMark???…")
# The full-width forms the result lines give the verdict formats' marks after a Chinese or Japanese word.
FULL_WIDTH_MARKS = set("！？．，：；")
# Hiragana and katakana whole (with the long-vowel mark and the middle dot): names typed later.
TYPED_KANA = set(chr(c) for c in range(0x3041, 0x3097)) | set(chr(c) for c in range(0x30A1, 0x30FB)) | set("ー・、。「」")
# Marks the CJK faces carry in their own form as well: a run of full stops after a Chinese or
# Japanese word is written as the ellipsis, drawn centred in the face of the word before it.
CJK_OWN_MARKS = set("…")


def native_names():
    """The languages' own names, read from the chooser's table in the code."""
    path = os.path.join(ROOT, "src", "VeriMark.Game", "i18n", "LanguageManager.cs")
    text = open(path, encoding="utf-8").read()
    names = dict(re.findall(r'\["(\w\w)"\]\s*=\s*"([^"]+)"', text))
    missing = [c for c in CODES if c not in names]
    if missing:
        sys.exit(f"native names not found in {path}: {missing}")
    return names


def dialog_texts():
    """The platform's permission dialog carries its own wording per language; its characters go in too."""
    path = os.path.join(ROOT, "src", "VeriMark.Desktop", "desktop", "PermissionTexts.cs")
    text = open(path, encoding="utf-8").read()
    rows = {}
    for code, args in re.findall(r'\["(\w\w)"\]\s*=\s*new\((.*)\),\s*$', text, re.M):
        rows[code] = "".join(re.findall(r'"((?:[^"\\]|\\.)*)"', args))
    missing = [c for c in CODES if c not in rows]
    if missing:
        sys.exit(f"dialog texts not found in {path}: {missing}")
    return rows


def is_cyrillic(ch):
    return 0x400 <= ord(ch) <= 0x52F


def is_cjk(ch):
    o = ord(ch)
    return (0x2E80 <= o <= 0x9FFF or 0xAC00 <= o <= 0xD7AF or 0x1100 <= o <= 0x11FF
            or 0x3130 <= o <= 0x318F or 0xF900 <= o <= 0xFAFF or 0xFE30 <= o <= 0xFE4F
            or 0xFF00 <= o <= 0xFFEF)


def visible(s):
    # Line breaks, and the invisible marks of where a line may (U+200B) or may not (U+2060) break.
    return {ch for ch in s if ch not in "\n\r\t\u200b\u2060"}


def main():
    with open(os.path.join(ASSETS, "translations.json"), encoding="utf-8") as fh:
        rows = json.load(fh)["translations"]
    names = native_names()

    per_lang = {c: set() for c in CODES}
    for row in rows:
        for c in CODES:
            per_lang[c] |= visible(row.get(c, ""))
    # The chooser draws each name in its own language's font.
    for c, n in names.items():
        per_lang[c] |= visible(n)
    for c, t in dialog_texts().items():
        per_lang[c] |= visible(t)
    for c in CODES:
        per_lang[c] |= ALWAYS
    for c in ("cn", "jp"):
        per_lang[c] |= FULL_WIDTH_MARKS
    # Names and questions typed for the stage: every kana, so a Japanese name reads.
    per_lang["jp"] |= TYPED_KANA

    everything = set().union(*per_lang.values())
    latin = {ch for ch in everything if not is_cyrillic(ch) and not is_cjk(ch)}
    cyrillic = per_lang["ru"] | ALWAYS
    # ASCII too: the text layout keeps a space (or digit) inside the run of the face before it,
    # so each face needs its own, or the gap is drawn with the missing glyph's full width.
    ascii_ = set(chr(c) for c in range(0x20, 0x7F))
    cjk_jp = {ch for ch in per_lang["jp"] | per_lang["kr"] if is_cjk(ch)} | ascii_ | CJK_OWN_MARKS
    cjk_sc = {ch for ch in per_lang["cn"] if is_cjk(ch)} | ascii_ | CJK_OWN_MARKS

    os.makedirs(OUT, exist_ok=True)
    make(NOTO_SANS, None, latin, LATIN, "VeriMark Latin")
    make(NOTO_SANS, None, cyrillic, CYRILLIC, "VeriMark Cyrillic")
    make(NOTO_CJK, CJK_JP, cjk_jp, CJK, "VeriMark CJK")
    make(NOTO_CJK, CJK_SC, cjk_sc, CJK_SC_FILE, "VeriMark CJK SC")

    cmaps = {}
    for f in set(DEFAULT_CHAIN + RUSSIAN_CHAIN):
        cmaps[f] = set(TTFont(os.path.join(OUT, f)).getBestCmap().keys())

    failures = [f"{f}: no space" for f in sorted(cmaps) if 0x20 not in cmaps[f]]
    for c in CODES:
        chain = RUSSIAN_CHAIN if c == "ru" else DEFAULT_CHAIN
        for ch in sorted(per_lang[c]):
            if not any(ord(ch) in cmaps[f] for f in chain):
                failures.append(f"{c}: U+{ord(ch):04X} {ch!r}")
    if failures:
        print("characters without a glyph:", *failures, sep="\n  ", file=sys.stderr)
        sys.exit(1)
    for f in sorted(cmaps):
        print(f"{f}: {len(cmaps[f])} characters, {os.path.getsize(os.path.join(OUT, f))} bytes")


def make(source, face, chars, out_name, family):
    with tempfile.NamedTemporaryFile("w", encoding="utf-8", suffix=".txt", delete=False) as tf:
        tf.write("".join(sorted(chars)))
        text_file = tf.name
    try:
        args = [source, f"--text-file={text_file}", f"--output-file={os.path.join(OUT, out_name)}",
                "--layout-features=*", "--no-hinting", "--desubroutinize", "--name-IDs=0,7,13,14"]
        if face is not None:
            args.append(f"--font-number={face}")
        subset.main(args)
    finally:
        os.unlink(text_file)
    # A modified version carries its own name (the licence asks for it).
    font = TTFont(os.path.join(OUT, out_name), recalcTimestamp=False)
    # The source's own dates, so that a re-run with the same texts gives the same bytes.
    font["head"].modified = font["head"].created
    name = font["name"]
    ps = family.replace(" ", "") + "-Regular"
    for nid, value in ((1, family), (2, "Regular"), (3, f"{ps};subset"), (4, f"{family} Regular"), (6, ps)):
        name.setName(value, nid, 3, 1, 0x409)
    font.save(os.path.join(OUT, out_name))


if __name__ == "__main__":
    main()
