#!/usr/bin/python3
"""Times the game's bucket fill of a whole white 1024 x 576 page against OpenCV's floodFill.

OpenCV comes from Debian's python3-opencv (hence /usr/bin/python3). Its floodFill takes one or
three channels only, so it fills the RGB channels of the same white page (1024 x 576 pixels,
the alpha channel left out) with 4-connectivity, loDiff = upDiff = 128 per channel and
FLOODFILL_FIXED_RANGE (every pixel compared with the seed, as the game does). The colour
alternates between calls so that every call fills the whole page. Two OpenCV figures are
printed: the fill alone, and the fill plus wiping a mask of the page's size (what the game does
for its lock mask on every fill).

The game's figure is the BenchmarkDotNet benchmark CanvasBench.BucketFillWholePage, run in the
same invocation. Usage, from anywhere:

    bench/floodfill-vs-opencv.py [--skip-dotnet]

The script exits with status 1 when the game's fill is slower than twice OpenCV's.
"""
import json
import os
import subprocess
import sys
import tempfile
import time

import cv2
import numpy as np

WIDTH, HEIGHT = 1024, 576
SEED = (512, 288)
FLAGS = 4 | cv2.FLOODFILL_FIXED_RANGE
REPEATS = 400


def median_ms(samples):
    samples = sorted(samples)
    return samples[len(samples) // 2] * 1e3


def opencv_fill(wipe_mask):
    rgba = np.full((HEIGHT, WIDTH, 4), 255, np.uint8)
    page = np.ascontiguousarray(rgba[:, :, :3])
    mask = np.zeros((HEIGHT + 2, WIDTH + 2), np.uint8) if wipe_mask else None
    colours = [(255, 0, 0), (0, 0, 255)]
    samples = []
    for i in range(REPEATS):
        start = time.perf_counter()
        if wipe_mask:
            mask.fill(0)
        area, *_ = cv2.floodFill(page, mask, SEED, colours[i % 2], (128,) * 3, (128,) * 3, FLAGS)
        samples.append(time.perf_counter() - start)
        if area != WIDTH * HEIGHT:
            raise SystemExit(f"OpenCV filled {area} pixels, not the whole page")
    return median_ms(samples)


def game_fill(repo):
    with tempfile.TemporaryDirectory(prefix="pintaro-fill-") as results:
        command = [
            "dotnet", "run", "-c", "Release", "--project", os.path.join(repo, "bench", "Pintaro.Bench"),
            "--artifacts-path", os.path.join(results, "build"), "--",
            "--filter", "*CanvasBench.BucketFillWholePage*", "--job", "short",
            "--exporters", "json", "--artifacts", os.path.join(results, "bdn"),
        ]
        run = subprocess.run(command, cwd=repo, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        if run.returncode != 0:
            sys.stdout.write(run.stdout[-4000:])
            raise SystemExit("the C# benchmark did not run")
        report_dir = os.path.join(results, "bdn", "results")
        reports = [f for f in os.listdir(report_dir) if f.endswith(".json")]
        with open(os.path.join(report_dir, reports[0])) as f:
            report = json.load(f)
        bench = next(b for b in report["Benchmarks"] if b["Method"] == "BucketFillWholePage")
        return bench["Statistics"]["Median"] / 1e6, bench["Memory"]["BytesAllocatedPerOperation"]


def main():
    repo = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    print(f"OpenCV {cv2.__version__}, {WIDTH} x {HEIGHT} white page, 4-connectivity, diff 128, fixed range")
    alone = opencv_fill(wipe_mask=False)
    wiped = opencv_fill(wipe_mask=True)
    print(f"  OpenCV floodFill:                    {alone:8.3f} ms (median of {REPEATS})")
    print(f"  OpenCV floodFill with a wiped mask:  {wiped:8.3f} ms")
    if "--skip-dotnet" in sys.argv:
        return 0
    game, allocated = game_fill(repo)
    reference = min(alone, wiped)
    print(f"  game bucket fill (BenchmarkDotNet):  {game:8.3f} ms (median), {allocated} bytes allocated per fill")
    ratio = game / reference
    verdict = "within" if ratio <= 2 else "OUTSIDE"
    print(f"  game / OpenCV = {ratio:.2f} ({verdict} the target of at most 2x)")
    return 0 if ratio <= 2 else 1


if __name__ == "__main__":
    sys.exit(main())
