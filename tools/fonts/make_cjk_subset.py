#!/usr/bin/env python3
"""Builds content/fonts/WenQuanYiMicroHei-Subset.ttf: the CJK face cut down to the characters the game can show.

Kept: CJK punctuation, full-width forms, general punctuation, the 6763 Chinese characters of GB2312, the 2350
common Hangul syllables of KS X 1001, and every other character that content/ text files or the Chinese string
literals of the C# sources use and that the Latin face lacks. Run it again whenever new texts (phrase tables, screens) arrive; the font coverage test says when.

Needs fontTools (Debian: python3-fonttools) and the full face (Debian: fonts-wqy-microhei).
Usage: python3 tools/fonts/make_cjk_subset.py [--source PATH]
"""
import argparse
import os
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
FONTS = os.path.join(ROOT, "content", "fonts")
LATIN = os.path.join(FONTS, "NotoSans-Regular.ttf")
OUT = os.path.join(FONTS, "WenQuanYiMicroHei-Subset.ttf")
DEFAULT_SOURCE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
SOURCE_DIRS = ["engine", "sdk", "framework", "game", "app"]
# Scripts that need shaping the window host does not do; their languages stay hidden.
UNSHAPED = [(0x0600, 0x06FF), (0x0750, 0x077F), (0x08A0, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0x0E00, 0x0E7F)]
LITERAL = re.compile(r'"(?:[^"\\\n]|\\.)*"')
# Chinese, kana and Hangul: the literals that are player-visible texts rather than log decorations.
EAST_ASIAN = re.compile("[\u3040-\u30ff\u3400-\u9fff\uac00-\ud7af\uf900-\ufaff]")


def double_byte_set(codec, first_bytes):
    """The characters of a two-byte national character set: lead bytes from first_bytes, trail bytes A1 to FE."""
    chars = set()
    for hi in first_bytes:
        for lo in range(0xA1, 0xFF):
            try:
                chars.add(ord(bytes([hi, lo]).decode(codec)))
            except UnicodeDecodeError:
                pass
    return chars


def gb2312():
    return double_byte_set("gb2312", range(0xB0, 0xF8))


def ks_x_1001_hangul():
    return double_byte_set("euc_kr", range(0xB0, 0xC9))


def text_of(path):
    with open(path, "rb") as f:
        data = f.read()
    if b"\0" in data:
        return None
    try:
        return data.decode("utf-8-sig")
    except UnicodeDecodeError:
        return None


def used_codepoints():
    used = set()
    for base, _, files in os.walk(os.path.join(ROOT, "content")):
        for name in files:
            t = text_of(os.path.join(base, name))
            if t:
                used.update(ord(c) for c in t)
    for d in SOURCE_DIRS:
        for base, dirs, files in os.walk(os.path.join(ROOT, d)):
            dirs[:] = [x for x in dirs if x not in ("bin", "obj")]
            for name in files:
                if name.endswith(".cs"):
                    t = text_of(os.path.join(base, name)) or ""
                    for lit in LITERAL.findall(t):
                        if EAST_ASIAN.search(lit):
                            used.update(ord(c) for c in lit)
    return used


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--source", default=DEFAULT_SOURCE)
    args = ap.parse_args()
    if not os.path.exists(args.source):
        sys.exit(f"{args.source} not found (apt-get install fonts-wqy-microhei)")
    latin = set(TTFont(LATIN).getBestCmap().keys())
    source_cmap = set(TTFont(args.source, fontNumber=0).getBestCmap().keys())
    used = {c for c in used_codepoints() if c > 0x7F and c not in latin and not any(a <= c <= b for a, b in UNSHAPED)}
    wanted = set(range(0x3000, 0x3040)) | set(range(0xFF00, 0xFFF0)) | set(range(0x2000, 0x2070)) | gb2312() | ks_x_1001_hangul() | used
    keep = sorted(c for c in wanted if c in source_cmap)
    missing = sorted(c for c in used - source_cmap if not chr(c).isspace())
    opts = subset.Options()
    opts.hinting = False
    opts.name_IDs = ["*"]
    opts.name_languages = ["*"]
    opts.notdef_outline = True
    opts.layout_features = ["*"]
    opts.font_number = 0
    font = subset.load_font(args.source, opts)
    s = subset.Subsetter(opts)
    s.populate(unicodes=keep)
    s.subset(font)
    subset.save_font(font, OUT, opts)
    print(f"{OUT}: {len(keep)} characters, {os.path.getsize(OUT)} bytes")
    if missing:
        print("used but in neither face: " + " ".join(f"U+{c:04X}" for c in missing))


if __name__ == "__main__":
    main()
