#!/usr/bin/env python3
"""Checks that a screenshot shows a blurred still of another one: its edge contrast outside a
rectangle (the pop-up's panel) is well below the source's.

Usage: check_blur.py SOURCE BLURRED X,Y,W,H [MAX_RATIO]
The edge contrast is the mean absolute luminance step to the right and downward neighbours, over
the pixels outside the rectangle (pixels from the top left). Exit 0 when the blurred one's is at
most MAX_RATIO (default 0.35) of the source's, 1 otherwise. Standard library only.
"""
import sys
import zlib

from check_png import decode


def contrast(path, box):
    width, height, bpp, rows = decode(path)
    if bpp < 3:
        raise ValueError("not a colour image")
    x0, y0, w, h = box
    lum = [[(r[i] * 299 + r[i + 1] * 587 + r[i + 2] * 114) // 1000 for i in range(0, width * bpp, bpp)] for r in rows]
    total = count = 0
    for y in range(height - 1):
        row, below = lum[y], lum[y + 1]
        inside_y = y0 - 1 <= y < y0 + h
        for x in range(width - 1):
            if inside_y and x0 - 1 <= x < x0 + w:
                continue
            total += abs(row[x + 1] - row[x]) + abs(below[x] - row[x])
            count += 1
    return (width, height), total / max(count, 1)


def main():
    if len(sys.argv) < 4:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    source, blurred = sys.argv[1], sys.argv[2]
    try:
        box = tuple(int(v) for v in sys.argv[3].split(","))
        if len(box) != 4:
            raise ValueError
    except ValueError:
        print(f"rectangle '{sys.argv[3]}' is not X,Y,W,H", file=sys.stderr)
        return 2
    ratio = float(sys.argv[4]) if len(sys.argv) > 4 else 0.35
    try:
        size_a, a = contrast(source, box)
        size_b, b = contrast(blurred, box)
    except (OSError, ValueError, zlib.error) as e:
        print(f"screenshot: {e}", file=sys.stderr)
        return 1
    if size_a != size_b:
        print(f"{source} is {size_a}, {blurred} is {size_b}: not comparable", file=sys.stderr)
        return 1
    if a <= 0:
        print(f"{source} has no edges to blur", file=sys.stderr)
        return 1
    print(f"edge contrast: source {a:.3f}, backdrop {b:.3f} ({b / a:.2f} of the source, at most {ratio})")
    return 0 if b <= ratio * a else 1


if __name__ == "__main__":
    sys.exit(main())
