#!/usr/bin/env python3
"""The few Xlib calls the window probes use, through ctypes, and one probe of its own.

As a module: `x11` with the prototypes set, the `XImage` structure, and `pixel(display, drawable, x, y)` -> (r, g, b).
As a program: `xlib.py near X Y R G B [TOLERANCE]` exits 0 when the root window's pixel at X, Y is
within TOLERANCE (the sum of the three differences, 24 unless given) of R, G, B, and 1 otherwise.
"""
import ctypes
import sys

ALL_PLANES, Z_PIXMAP = 0xFFFFFFFF, 2

x11 = ctypes.cdll.LoadLibrary("libX11.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x11.XGetImage.restype = ctypes.c_void_p
x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
x11.XGetPixel.restype = ctypes.c_ulong
x11.XGetPixel.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int]
x11.XFlush.argtypes = [ctypes.c_void_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]


class XImage(ctypes.Structure):
    _fields_ = [("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int), ("format", ctypes.c_int),
                ("data", ctypes.c_void_p), ("byte_order", ctypes.c_int), ("bitmap_unit", ctypes.c_int),
                ("bitmap_bit_order", ctypes.c_int), ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int),
                ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int), ("red_mask", ctypes.c_ulong),
                ("green_mask", ctypes.c_ulong), ("blue_mask", ctypes.c_ulong), ("obdata", ctypes.c_void_p),
                ("destroy_image", ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p))]


def rgb(value):
    return (value >> 16) & 255, (value >> 8) & 255, value & 255


def pixel(display, drawable, x, y):
    return rgb(x11.XGetPixel(x11.XGetImage(display, drawable, x, y, 1, 1, ALL_PLANES, Z_PIXMAP), 0, 0))


if __name__ == "__main__":
    if len(sys.argv) < 7 or sys.argv[1] != "near":
        sys.exit(__doc__)
    x, y, r, g, b = (int(a) for a in sys.argv[2:7])
    tolerance = int(sys.argv[7]) if len(sys.argv) > 7 else 24
    d = x11.XOpenDisplay(None)
    pr, pg, pb = pixel(d, x11.XDefaultRootWindow(d), x, y)
    sys.exit(0 if abs(pr - r) + abs(pg - g) + abs(pb - b) < tolerance else 1)
