#!/usr/bin/env python3
"""Start-up time and idle CPU in the first minute, on a real window.

Starts the game program given (with the consent already given, on a fresh data folder, on the
display in DISPLAY), and reads a few pixels of the carousel's centre card every few milliseconds:
the start-up time is the moment from the start of the process after which they no longer change
(the carousel as it stays). Then it samples the process's CPU time on the main screen from 5 s to
60 s after the start and from 60 s to 90 s, and prints one line:

    startup S.SS s  idle 5-60 s X.X %  idle 60-90 s Y.Y %

Usage: startup.py PROGRAM DATA-FOLDER    (the folder holds data/prefs.db with the consent)
"""
import ctypes
import os
import subprocess
import sys
import time

from xlib import ALL_PLANES, XImage, Z_PIXMAP, x11



display = x11.XOpenDisplay(None)
root = x11.XDefaultRootWindow(display)
# The centre card of a 1280 x 720 window at the screen's top left, and the cards beside it.
POINTS = [(x, y) for x in (460, 560, 640, 720, 820) for y in (330, 400, 470)]


def pixels():
    image = x11.XGetImage(display, root, 400, 300, 480, 200, ALL_PLANES, Z_PIXMAP)
    if not image:
        return None
    values = tuple(x11.XGetPixel(image, x - 400, y - 300) for x, y in POINTS)
    ctypes.cast(image, ctypes.POINTER(XImage)).contents.destroy_image(image)
    return values


def cpu(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


program, data = sys.argv[1], sys.argv[2]
env = dict(os.environ, PINTARO_DATA_DIR=data)
start = time.monotonic()
game = subprocess.Popen([program], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
samples = []
while time.monotonic() - start < 5:
    samples.append((time.monotonic() - start, pixels()))
    time.sleep(0.005)
final = samples[-1][1]
settled = next(t for i, (t, p) in enumerate(samples) if all(q == final for _, q in samples[i:]))
c5 = cpu(game.pid)
time.sleep(55)
c60 = cpu(game.pid)
time.sleep(30)
c90 = cpu(game.pid)
game.terminate()
game.wait()
print(f"startup {settled:.2f} s  idle 5-60 s {(c60 - c5) / 55 * 100:.1f} %  idle 60-90 s {(c90 - c60) / 30 * 100:.1f} %")
