"""Writes the characters the shipped fonts must hold: the Latin+Cyrillic face's and the CJK face's sets.

The Latin face gets the ranges the desktop painter always loads (ASCII, Latin-1, Latin Extended-A, Cyrillic, general
punctuation and a few symbols) plus every non-CJK character of the translation tables (every *.json of the directory given). The CJK face gets every
character of the texts that hold CJK characters (the painter draws such a text wholly with the CJK face) plus ASCII.
"""
import glob
import json
import os
import sys


def is_cjk(c):
    cp = ord(c)
    return (0x2E80 <= cp <= 0x9FFF or 0xAC00 <= cp <= 0xD7AF or 0xF900 <= cp <= 0xFAFF
            or 0xFF00 <= cp <= 0xFFEF or 0x20000 <= cp <= 0x2FFFF)


def painter_latin():
    cps = list(range(32, 127)) + list(range(0xA0, 0x180)) + list(range(0x400, 0x460)) + list(range(0x2010, 0x2028))
    cps += [0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC,
            0x25C0, 0x25CF, 0x25CB, 0x2713, 0x2715, 0x2716]
    return {chr(c) for c in cps}


def texts(table):
    for english, row in table.items():
        yield english
        for value in row.values():
            if isinstance(value, str):
                yield value


def main(table_dir, latin_path, cjk_path):
    tables = []
    for path in sorted(glob.glob(os.path.join(table_dir, "*.json"))):
        with open(path, encoding="utf-8") as f:
            tables.append(json.load(f))
    latin = painter_latin()
    cjk = {chr(c) for c in range(32, 127)}
    for text in (t for table in tables for t in texts(table)):
        if any(is_cjk(c) for c in text):
            cjk.update(c for c in text if c not in "\n\r\t")
        else:
            latin.update(c for c in text if c not in "\n\r\t")
    for path, chars in ((latin_path, latin), (cjk_path, cjk)):
        with open(path, "w", encoding="utf-8") as f:
            f.write("".join(sorted(chars)))
    print(f"latin: {len(latin)} characters, cjk: {len(cjk)} characters")


if __name__ == "__main__":
    main(*sys.argv[1:4])
