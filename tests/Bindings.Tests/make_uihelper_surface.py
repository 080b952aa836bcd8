#!/usr/bin/env python3
"""Writes UIHelperSurface.txt, the script surface of the UI service library, from its reference
listing: the markdown lines that list each group's names as `Name` (argument codes) -> result.
Usage: make_uihelper_surface.py LISTING.md > UIHelperSurface.txt

Each output line is "Name|forms|result": forms are argument-code lists separated by ";" (an argument
that may be left out makes one form more), result is "-" for none. The counts the listing states
are checked before anything is written."""
import re
import sys

ENTRY = re.compile(r"`([A-Za-z_0-9]+)`(?: \(([^)]*)\))?(?: -> ([^;,]+?))?(?=; |, |\.$|$)")


def forms_of(codes):
    """The forms of one name: "a | b" are two; each "[, x" (optional, closed by "]") adds one more."""
    out = []
    for alt in codes.replace("[]", "#").split(" | "):
        parts = re.split(r"\s*\[,\s*", alt.replace("]]", "").rstrip("]").strip())
        base = []
        for k, part in enumerate(parts):
            base = base + [c.strip().rstrip("]").strip() for c in part.split(",") if c.strip().rstrip("]").strip()]
            out.append([c.replace("#", "[]") for c in base])
    return out


def main(path):
    text = open(path, encoding="utf-8").read()
    start = text.index("All Lua names of `UIHelper`")
    block = text[start:text.index("**Failure handling**", start)]
    rows = []
    for line in block.splitlines():
        m = re.match(r"- (?:Part [0-9.]+|This Part) \((\d+)\): (.*)", line)
        if not m:
            continue
        found = ENTRY.findall(m.group(2))
        if len(found) != int(m.group(1)):
            sys.exit("group lists %s names, %d read: %s" % (m.group(1), len(found), line[:60]))
        rows.extend(found)
    names = [n for n, _, _ in rows]
    if len(names) != 427 or len(set(names)) != 427:
        sys.exit("expected 427 distinct names, read %d" % len(names))
    lines = []
    obj_first = fn_params = any_params = 0
    fn_names = set()
    any_names = set()
    for name, codes, result in rows:
        forms = forms_of(codes) if codes.strip() else [[]]
        longest = max(forms, key=len)
        if name not in ("New", "__tostring") and longest and longest[0] == "o":
            obj_first += 1
        # counted over the forms, as the listing counts them
        fn = sum(f.count("fn") for f in forms)
        an = sum(f.count("any") for f in forms)
        fn_params += fn
        any_params += an
        if fn:
            fn_names.add(name)
        if an:
            any_names.add(name)
        res = re.sub(r"\s+", " ", result.strip()).replace("`", "") if result else "-"
        lines.append("%s|%s|%s" % (name, ";".join(",".join(f) for f in forms), res))
    checks = [(obj_first, 373, "scene-object-first"), (fn_params, 32, "fn parameters"), (len(fn_names), 26, "fn names"),
              (any_params, 93, "any parameters"), (len(any_names), 89, "any names")]
    for got, want, what in checks:
        if got != want:
            sys.exit("%s: %d, the listing says %d" % (what, got, want))
    sys.stdout.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main(sys.argv[1])
