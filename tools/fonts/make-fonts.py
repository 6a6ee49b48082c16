#!/usr/bin/python3
"""Makes the game's shipped fonts (content/fonts) from the Debian font packages, subset to the characters the
translation tables and the house-ad creatives use, so the game draws every language alike on a machine with no
fonts installed:

  apt-get install fonts-dejavu-core fonts-noto-cjk python3-fonttools
  /usr/bin/python3 tools/fonts/make-fonts.py

Latin, Cyrillic and the rest come from DejaVu Sans; Japanese, Korean and Chinese from the Noto Sans CJK faces of
the same region. The CJK faces' vertical metrics are rescaled so that, drawn at the same pixel size as the Latin
face, their glyphs stand as tall as the Latin capitals and sit on the same baseline (the rasteriser sizes a face
by its ascent and descent)."""
import glob, io, json, os, re, statistics, sys
from fontTools.ttLib import TTFont, TTCollection
from fontTools.pens.boundsPen import BoundsPen
from fontTools import subset

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "fonts")
LATIN = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
# Language table -> (face name in the collection, shipped file).
REGIONS = {"JA": ("Noto Sans CJK JP", "NotoSansCJKjp-Game.otf"), "KO": ("Noto Sans CJK KR", "NotoSansCJKkr-Game.otf"),
           "ZH": ("Noto Sans CJK SC", "NotoSansCJKsc-Game.otf")}
LATIN_OUT = "DejaVuSans-Game.ttf"
# Keys the game draws beside the tables' texts: the arrows of keycaps, the ellipsis and dashes of short labels.
EXTRA = "←↑→↓…–—·•×’‘“”"


def strip_comments(text):
    return "\n".join(line for line in text.splitlines() if not line.lstrip().startswith("//"))


def table_texts():
    """Every string of every translation table, by language, and the creatives' texts."""
    texts = {}
    for folder in ("I18n", "I18nBase"):
        for path in sorted(glob.glob(os.path.join(ROOT, "content", folder, "*.json"))):
            lang = os.path.splitext(os.path.basename(path))[0]
            table = json.load(open(path, encoding="utf-8"))
            texts.setdefault(lang, []).extend(list(table.keys()) + list(table.values()))
    ads = json.loads(strip_comments(open(os.path.join(ROOT, "content", "sdk", "HouseAds.json"), encoding="utf-8").read()))
    creatives = [str(v) for c in ads.get("Creatives", []) for v in c.values()]
    texts.setdefault("EN", []).extend(creatives)
    return texts


def chars_of(strings):
    return {ord(c) for s in strings for c in s if ord(c) >= 32 and not (0xD800 <= ord(c) <= 0xDFFF)}


def ink_height(font, codepoints):
    """Median height of the glyphs' ink, in em."""
    cmap, glyphs, upm = font.getBestCmap(), font.getGlyphSet(), font["head"].unitsPerEm
    heights = []
    for cp in codepoints:
        name = cmap.get(cp)
        if name is None:
            continue
        pen = BoundsPen(glyphs)
        glyphs[name].draw(pen)
        if pen.bounds:
            heights.append((pen.bounds[3] - pen.bounds[1]) / upm)
    return statistics.median(heights)


def save_subset(font, codepoints, path):
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    options.hinting = False
    sub = subset.Subsetter(options)
    sub.populate(unicodes=sorted(codepoints))
    sub.subset(font)
    font.save(path)


def main():
    os.makedirs(OUT, exist_ok=True)
    texts = table_texts()
    every = set().union(*(chars_of(v) for v in texts.values())) | set(range(32, 127)) | {ord(c) for c in EXTRA}

    latin = TTFont(LATIN)
    latin_cmap = latin.getBestCmap()
    upm = latin["head"].unitsPerEm
    cap = ink_height(latin, [ord("H")])
    asc, desc = latin["hhea"].ascent / upm, -latin["hhea"].descent / upm
    save_subset(latin, {cp for cp in every if cp in latin_cmap}, os.path.join(OUT, LATIN_OUT))
    print(f"{LATIN_OUT}: cap height {cap:.3f} em, ascent {asc:.3f}, descent {desc:.3f}")

    faces = {f["name"].getDebugName(4): i for i, f in enumerate(TTCollection(CJK).fonts)}
    for lang, (face, name) in REGIONS.items():
        used = {cp for cp in chars_of(texts.get(lang, [])) if cp not in latin_cmap}
        font = TTFont(CJK, fontNumber=faces[face])
        height = ink_height(font, used)
        k = cap / height
        cupm = font["head"].unitsPerEm
        # Sized by ascent + descent: shrunk by k, the face's glyphs draw k times larger at the same pixel size; the
        # ascent in the Latin face's proportion keeps the baseline where the Latin one is.
        a, d = round(asc / k * cupm), round(desc / k * cupm)
        font["hhea"].ascent, font["hhea"].descent, font["hhea"].lineGap = a, -d, 0
        os2 = font["OS/2"]
        os2.sTypoAscender, os2.sTypoDescender, os2.sTypoLineGap = a, -d, 0
        os2.usWinAscent, os2.usWinDescent = a, d
        save_subset(font, used, os.path.join(OUT, name))
        print(f"{name}: {len(used)} characters, ink height {height:.3f} em, drawn x{k:.3f}")


if __name__ == "__main__":
    sys.exit(main())
