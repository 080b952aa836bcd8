#!/usr/bin/env python3
"""Checks that a screenshot of the match dressing shows its parts, by counting pixels of their colours.

Usage: check_dressing.py FILE [PART...]
The parts (all when none is named): the passing arrows "arrows" (yellow), the defend markers
"markers" (red-orange), the skill banners "banners" (orange), the probability panel "panel" (dark over the
pitch) and the afterimages "afterimages" (pale cyan); each must cover enough pixels.
Standard library only.
"""
import sys

from check_png import read_screenshot

# name: (test on r, g, b, minimum pixels)
PARTS = {
    "arrows": (lambda r, g, b: r > 235 and 205 < g < 245 and b < 90, 400),
    "markers": (lambda r, g, b: r > 235 and 70 < g < 110 and 40 < b < 80, 40),
    "banners": (lambda r, g, b: 190 < r < 235 and 110 < g < 160 and b < 60, 400),
    "panel": (lambda r, g, b: r < 25 and 25 < g < 50 and 25 < b < 45, 400),
    "afterimages": (lambda r, g, b: r < 190 and g > 180 and b > 200 and abs(g - b) < 70, 20),
}


def main():
    if len(sys.argv) < 2 or any(p not in PARTS for p in sys.argv[2:]):
        print(__doc__.strip(), file=sys.stderr)
        return 2
    path = sys.argv[1]
    image = read_screenshot(path)
    if image is None:
        return 1
    width, height, bpp, rows = image
    parts = {name: PARTS[name] for name in (sys.argv[2:] or PARTS)}
    counts = dict.fromkeys(parts, 0)
    for row in rows:
        for x in range(width):
            r, g, b = row[x * bpp], row[x * bpp + 1], row[x * bpp + 2]
            for name, (test, _) in parts.items():
                if test(r, g, b):
                    counts[name] += 1
    missing = [f"{name} ({counts[name]} of {need} pixels)" for name, (_, need) in parts.items() if counts[name] < need]
    if missing:
        print(f"screenshot {path} lacks: " + ", ".join(missing), file=sys.stderr)
        return 1
    print(f"screenshot {path}: " + ", ".join(f"{n} {c}" for n, c in counts.items()))
    return 0


if __name__ == "__main__":
    sys.exit(main())
