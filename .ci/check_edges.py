#!/usr/bin/env python3
"""Checks that a screenshot's top and bottom rows are not black: the UI covers the whole window.

Usage: check_edges.py FILE
Exit 0 when neither the first nor the last row is entirely black, 1 otherwise.
Standard library only.
"""
import sys

from check_png import read_screenshot


def black(row, bpp):
    return all(row[i] == 0 and row[i + 1] == 0 and row[i + 2] == 0 for i in range(0, len(row), bpp))


def main():
    if len(sys.argv) < 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    path = sys.argv[1]
    image = read_screenshot(path)
    if image is None:
        return 1
    width, height, bpp, rows = image
    if bpp < 3:
        print(f"screenshot {path}: not a colour image", file=sys.stderr)
        return 1
    for name, row in (("top", rows[0]), ("bottom", rows[-1])):
        if black(row, bpp):
            print(f"screenshot {path}: its {name} row is black", file=sys.stderr)
            return 1
    print(f"screenshot {path}: top and bottom rows drawn")
    return 0


if __name__ == "__main__":
    sys.exit(main())
