#!/usr/bin/python3
"""Scores the beat files the corpus benchmark left beside each piece with mir_eval, to check our own scorer.

Usage: bench/corpus/score_mir_eval.py [OUT_DIR]   (needs Debian's python3-mir-eval)
"""
import glob
import os
import sys

import mir_eval
import numpy as np

out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "out")
scores = {"ours": [], "aubio": []}
for ref_path in sorted(glob.glob(os.path.join(out, "*.beats.txt"))):
    name = os.path.basename(ref_path)[: -len(".beats.txt")]
    ref = mir_eval.beat.trim_beats(np.loadtxt(ref_path, ndmin=1))
    row = [name]
    for who in scores:
        path = os.path.join(out, f"{name}.{who}.txt")
        if not os.path.exists(path):
            continue
        est = np.loadtxt(path, ndmin=1) if os.path.getsize(path) else np.array([])
        f = mir_eval.beat.f_measure(ref, mir_eval.beat.trim_beats(est), f_measure_threshold=0.07)
        scores[who].append(f)
        row.append(f"{who} {f:.3f}")
    print("  ".join(row))
for who, s in scores.items():
    if s:
        print(f"mean {who}: {np.mean(s):.3f} over {len(s)} pieces")
