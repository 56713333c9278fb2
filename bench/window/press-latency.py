#!/usr/bin/env python3
"""Time from a press to its dot on the screen, on a real window.

Presses the mouse (XTest) at points of a white part of the picture, one at a time with the game at
rest, and reads one pixel of the window back until it changes. Prints the fastest, the median and
the slowest in milliseconds. The points lie on a grid 70 pixels apart, four columns wide, from the
first one downward.

Usage: press-latency.py WINDOW-ID X0 Y0 [COUNT]   (window pixels of the first point)
"""
import ctypes
import sys
import time

from xlib import ALL_PLANES, XImage, Z_PIXMAP, x11

xtst = ctypes.cdll.LoadLibrary("libXtst.so.6")
x11.XWarpPointer.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int,
                             ctypes.c_uint, ctypes.c_uint, ctypes.c_int, ctypes.c_int]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]


display = x11.XOpenDisplay(None)
window, x0, y0 = int(sys.argv[1]), int(sys.argv[2]), int(sys.argv[3])
count = int(sys.argv[4]) if len(sys.argv) > 4 else 16


def pixel(x, y):
    image = x11.XGetImage(display, window, x, y, 1, 1, ALL_PLANES, Z_PIXMAP)
    if not image:
        return None
    value = x11.XGetPixel(image, 0, 0)
    ctypes.cast(image, ctypes.POINTER(XImage)).contents.destroy_image(image)
    return value


samples = []
for i in range(count):
    x, y = x0 + 70 * (i % 4), y0 + 70 * (i // 4)
    x11.XWarpPointer(display, 0, window, 0, 0, 0, 0, x, y)
    x11.XSync(display, 0)
    time.sleep(0.25)  # the move is seen and the game is at rest again
    before = pixel(x, y)
    start = time.perf_counter()
    xtst.XTestFakeButtonEvent(display, 1, 1, 0)
    x11.XFlush(display)
    seen = None
    while time.perf_counter() - start < 1.0:
        if pixel(x, y) != before:
            seen = time.perf_counter() - start
            break
    time.sleep(0.05)
    xtst.XTestFakeButtonEvent(display, 1, 0, 0)
    x11.XSync(display, 0)
    time.sleep(0.2)
    if seen is not None:
        samples.append(seen * 1000)

samples.sort()
if not samples:
    print("press to dot: no dot seen")
    sys.exit(1)
print(f"press to dot: {samples[0]:.1f} / {samples[len(samples) // 2]:.1f} / {samples[-1]:.1f} ms "
      f"(fastest / median / slowest of {len(samples)} presses, {count - len(samples)} unseen)")
