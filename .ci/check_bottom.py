#!/usr/bin/env python3
"""Checks that a screenshot has no uncovered strip along its bottom edge, of any colour.

A full-screen window whose background stops short of the bottom leaves a strip there that shows what is
behind it (the clear colour, the pitch, the lobby): across the whole width, the rows change at one line
near the bottom. The check fails when, within the bottom rows, one row differs from the row above it in
nearly every column.

Usage: check_bottom.py FILE [ROWS]
ROWS: how far up from the bottom edge to look (default 24). Exit 0 when no such line is found, 1 otherwise.
Standard library only.
"""
import sys

from check_png import read_screenshot

# a column counts as changed when its colour moves by more than this (sum of the three channels)
COLUMN_CHANGE = 24
# a line is an edge of a strip when this share of the columns change at it
SHARE = 0.9


def changed_share(upper, lower, bpp):
    columns = len(upper) // bpp
    changed = 0
    for i in range(0, len(upper), bpp):
        d = abs(upper[i] - lower[i]) + abs(upper[i + 1] - lower[i + 1]) + abs(upper[i + 2] - lower[i + 2])
        if d > COLUMN_CHANGE:
            changed += 1
    return changed / columns


def main():
    if len(sys.argv) < 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    path = sys.argv[1]
    rows_up = int(sys.argv[2]) if len(sys.argv) > 2 else 24
    image = read_screenshot(path)
    if image is None:
        return 1
    width, height, bpp, rows = image
    if bpp < 3:
        print(f"screenshot {path}: not a colour image", file=sys.stderr)
        return 1
    for k in range(1, min(rows_up, height - 1) + 1):
        lower, upper = rows[height - k], rows[height - k - 1]
        share = changed_share(upper, lower, bpp)
        if share >= SHARE:
            print(f"screenshot {path} ({width}x{height}): an uncovered strip of {k} px along the bottom "
                  f"({share:.0%} of the columns change between rows {height - k - 1} and {height - k})", file=sys.stderr)
            return 1
    print(f"screenshot {path} ({width}x{height}): no uncovered strip in the bottom {rows_up} rows")
    return 0


if __name__ == "__main__":
    sys.exit(main())
