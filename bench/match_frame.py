#!/usr/bin/env python3
"""Sums up the frame profiles bench/match-frame.sh writes: LABEL-N.csv, one row per window frame.

Match frames are those whose cameras had at least 22 skinned renderers in their lists (the players); the first
60 of them are left out (loading, first uploads). Per run: the median of each part over those
frames, the frame rate from the median interval, and the bytes allocated per frame. Per build:
the min and the median of the runs' figures. "managed" is the frame's own CPU work: every part but
the mesh draw calls, the uploads and the swap, which are spent in the GL driver (canvas includes
its few draw calls)."""
import csv
import glob
import os
import statistics
import sys

WARM_UP = 60
GL_PARTS = {"meshdraws_us", "upload_us", "swap_us"}


def run_figures(path):
    with open(path, newline="") as f:
        rows = [r for r in csv.DictReader(f) if int(r["skinned"]) >= 22][WARM_UP:]
    if not rows:
        return None
    parts = [k for k in rows[0] if k.endswith("_us") and k != "interval_us"]
    fig = {p: statistics.median(float(r[p]) for r in rows) for p in parts}
    fig["managed_us"] = statistics.median(sum(float(r[p]) for p in parts if p not in GL_PARTS) for r in rows)
    fig["frame_us"] = statistics.median(sum(float(r[p]) for p in parts) for r in rows)
    fig["fps"] = 1e6 / statistics.median(float(r["interval_us"]) for r in rows)
    allocated = sorted(int(r["allocated_bytes"]) for r in rows)
    fig["bytes_median"] = statistics.median(allocated)
    fig["bytes_max"] = allocated[-1]
    fig["frames_zero_bytes_%"] = 100.0 * sum(1 for a in allocated if a == 0) / len(allocated)
    fig["mesh_draws"] = statistics.median(int(r["mesh_draws"]) for r in rows)
    if "buffers_sent" in rows[0]:
        fig["buffers_sent"] = statistics.median(int(r["buffers_sent"]) for r in rows)
    if "culled" in rows[0]:
        fig["culled"] = statistics.median(int(r["culled"]) for r in rows)
    fig["match_frames"] = len(rows)
    return fig


def main(folder):
    by_label = {}
    for path in sorted(glob.glob(os.path.join(folder, "*.csv"))):
        label = os.path.basename(path).rsplit("-", 1)[0]
        fig = run_figures(path)
        if fig is None:
            print(f"{path}: no match frames (did the match start?)")
            continue
        by_label.setdefault(label, []).append(fig)
    if not by_label:
        sys.exit("no profiles with match frames in " + folder)
    labels = sorted(by_label, key=lambda l: (l != "before", l))
    keys = [k for k in next(iter(by_label.values()))[0] if all(k in f for figs in by_label.values() for f in figs)]
    header = f"{'figure (median over match frames)':34}" + "".join(f"{l + ' min':>14}{l + ' median':>16}" for l in labels)
    print(header)
    for k in keys:
        line = f"{k:34}"
        for l in labels:
            values = [f[k] for f in by_label[l]]
            line += f"{min(values):14.1f}{statistics.median(values):16.1f}"
        print(line)
    print("runs: " + ", ".join(f"{l} {len(by_label[l])}" for l in labels))


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "artifacts/match-frame")
