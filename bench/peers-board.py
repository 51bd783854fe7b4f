#!/usr/bin/env python3
"""Reads a window's pixels through Xlib (ctypes, no imaging library) for bench/window-cost.sh --peers.

  peers-board.py window CLASS              the largest mapped top-level window of that WM_CLASS
  peers-board.py first CLASS T0_MS         ms from T0 (epoch ms) until that window shows more than one
                                           colour, polled every 2 ms: exec to first frame, from outside
  peers-board.py bbox WIN                  the board: the box around the rows and columns that are
                                           mostly saturated colour (tiles), in window pixels
  peers-board.py pick WIN X Y W H COLS ROWS
                                           reads each cell's colour and prints "tiles N", then "pair x y",
                                           "group8 SIZE x y" (the group nearest to 8) and "largest SIZE x y"
  peers-board.py selftest                  reads painted boards back (no X display needed)
  peers-board.py snap WIN FILE / diff WIN FILE
                                           keep the window's pixels / count the pixels that differ since

The peers have no seed: the groups are found on the screen, in the colours the peer drew.
"""
import ctypes
import ctypes.util
import sys
import time

xlib = ctypes.CDLL(ctypes.util.find_library("X11") or "libX11.so.6")


class XImage(ctypes.Structure):
    _fields_ = [("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int),
                ("format", ctypes.c_int), ("data", ctypes.c_void_p), ("byte_order", ctypes.c_int),
                ("bitmap_unit", ctypes.c_int), ("bitmap_bit_order", ctypes.c_int),
                ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int),
                ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int)]


class XWindowAttributes(ctypes.Structure):
    _fields_ = [("x", ctypes.c_int), ("y", ctypes.c_int), ("width", ctypes.c_int),
                ("height", ctypes.c_int), ("border_width", ctypes.c_int), ("depth", ctypes.c_int),
                ("visual", ctypes.c_void_p), ("root", ctypes.c_ulong), ("class_", ctypes.c_int),
                ("bit_gravity", ctypes.c_int), ("win_gravity", ctypes.c_int),
                ("backing_store", ctypes.c_int), ("backing_planes", ctypes.c_ulong),
                ("backing_pixel", ctypes.c_ulong), ("save_under", ctypes.c_int),
                ("colormap", ctypes.c_ulong), ("map_installed", ctypes.c_int),
                ("map_state", ctypes.c_int), ("all_event_masks", ctypes.c_long),
                ("your_event_mask", ctypes.c_long), ("do_not_propagate_mask", ctypes.c_long),
                ("override_redirect", ctypes.c_int), ("screen", ctypes.c_void_p)]


class XClassHint(ctypes.Structure):
    _fields_ = [("res_name", ctypes.c_void_p), ("res_class", ctypes.c_void_p)]


xlib.XOpenDisplay.restype = ctypes.c_void_p
xlib.XOpenDisplay.argtypes = [ctypes.c_char_p]
xlib.XDefaultRootWindow.restype = ctypes.c_ulong
xlib.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
xlib.XGetImage.restype = ctypes.POINTER(XImage)
xlib.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint,
                           ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
xlib.XGetWindowAttributes.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(XWindowAttributes)]
xlib.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong),
                            ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)),
                            ctypes.POINTER(ctypes.c_uint)]
xlib.XGetClassHint.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(XClassHint)]
xlib.XTranslateCoordinates.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int,
                                       ctypes.c_int, ctypes.POINTER(ctypes.c_int),
                                       ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_ulong)]
xlib.XFree.argtypes = [ctypes.c_void_p]
xlib.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
# A window that goes away between the query and the read must not end the bench.
_handler = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)(lambda d, e: 0)
xlib.XSetErrorHandler.argtypes = [ctypes.c_void_p]
xlib.XSetErrorHandler(ctypes.cast(_handler, ctypes.c_void_p))

dpy = root = None


def open_display():
    global dpy, root
    dpy = xlib.XOpenDisplay(None)
    if not dpy:
        sys.exit("cannot open the X display")
    root = xlib.XDefaultRootWindow(dpy)


def geometry(win):
    a = XWindowAttributes()
    if not xlib.XGetWindowAttributes(dpy, win, ctypes.byref(a)):
        return None
    x, y, child = ctypes.c_int(), ctypes.c_int(), ctypes.c_ulong()
    xlib.XTranslateCoordinates(dpy, win, root, 0, 0, ctypes.byref(x), ctypes.byref(y), ctypes.byref(child))
    return x.value, y.value, a.width, a.height, a.map_state


def find_window(cls):
    r, p, kids, n = ctypes.c_ulong(), ctypes.c_ulong(), ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
    if not xlib.XQueryTree(dpy, root, ctypes.byref(r), ctypes.byref(p), ctypes.byref(kids), ctypes.byref(n)):
        return None
    best, area = None, 0
    for i in range(n.value):
        w = kids[i]
        hint = XClassHint()
        if not xlib.XGetClassHint(dpy, w, ctypes.byref(hint)):
            continue
        names = set()
        for p in (hint.res_name, hint.res_class):
            if p:
                names.add(ctypes.string_at(p).decode(errors="replace").lower())
                xlib.XFree(p)
        if cls.lower() not in names:
            continue
        g = geometry(w)
        # Toolkits keep small helper windows of the same class: the player's window is the largest.
        if g and g[4] == 2 and g[2] * g[3] > area:
            best, area = w, g[2] * g[3]
    if n.value:
        xlib.XFree(kids)
    return best


class Shot:
    """The window's pixels as the screen shows them (read from the root: some toolkits' windows
    cannot be read on their own), 0xRRGGBB per pixel."""

    def __init__(self, win):
        g = geometry(win)
        if not g:
            raise SystemExit(f"no window {win}")
        x, y, self.w, self.h, _ = g
        img = xlib.XGetImage(dpy, root, x, y, self.w, self.h, 0xFFFFFFFF, 2)
        if not img or img.contents.bits_per_pixel != 32:
            raise SystemExit("cannot read the window's pixels (not a 32-bit screen?)")
        self.stride = img.contents.bytes_per_line
        self.data = ctypes.string_at(img.contents.data, self.stride * self.h)

    def rgb(self, x, y):
        i = y * self.stride + x * 4
        d = self.data
        return d[i + 2], d[i + 1], d[i]


def saturated(c):
    return max(c) - min(c) > 48 and max(c) > 80


def hue(c):
    r, g, b = c
    mx, mn = max(c), min(c)
    if mx == mn:
        return 0.0
    if mx == r:
        h = (g - b) / (mx - mn) % 6
    elif mx == g:
        h = (b - r) / (mx - mn) + 2
    else:
        h = (r - g) / (mx - mn) + 4
    return h * 60


def bbox(win):
    s = Shot(win)
    step = 2
    cols = [0] * s.w
    rows = [0] * s.h
    for y in range(0, s.h, step):
        for x in range(0, s.w, step):
            if saturated(s.rgb(x, y)):
                cols[x] += 1
                rows[y] += 1
    # Mostly tiles: a line across the board is at least half coloured (gaps and symbols are not).
    ys = [y for y in range(0, s.h, step) if rows[y] * step > s.w * 0.4]
    xs = [x for x in range(0, s.w, step) if cols[x] * step > (ys[-1] - ys[0] if ys else s.h) * 0.4]
    if not xs or not ys:
        raise SystemExit("no board on the screen")
    return xs[0], ys[0], xs[-1] + step - xs[0], ys[-1] + step - ys[0]


def cell_colour(s, x0, y0, cw, ch):
    """The cell's hue from a ring of points a quarter in from its edges (clear of the symbols some
    themes draw in the middle); None for an empty cell."""
    hs = []
    for fx, fy in ((0.2, 0.2), (0.8, 0.2), (0.2, 0.8), (0.8, 0.8), (0.5, 0.15), (0.15, 0.5)):
        c = s.rgb(int(x0 + fx * cw), int(y0 + fy * ch))
        if saturated(c):
            hs.append(hue(c))
    if len(hs) < 4:
        return None
    hs.sort()
    return hs[len(hs) // 2]


def read_board(s, bx, by, bw, bh, cols, rows):
    """The board as colour numbers (None for an empty cell) and its groups, largest first."""
    cw, ch = bw / cols, bh / rows
    hues = [[cell_colour(s, bx + c * cw, by + r * ch, cw, ch) for c in range(cols)] for r in range(rows)]
    # Hues to colours: a new colour more than 20 degrees from every one seen.
    centres = []

    def colour(h):
        for i, k in enumerate(centres):
            if min(abs(h - k), 360 - abs(h - k)) < 20:
                return i
        centres.append(h)
        return len(centres) - 1

    grid = [[None if h is None else colour(h) for h in row] for row in hues]
    seen = set()
    groups = []
    for r in range(rows):
        for c in range(cols):
            if grid[r][c] is None or (r, c) in seen:
                continue
            stack, cells = [(r, c)], []
            seen.add((r, c))
            while stack:
                a, b = stack.pop()
                cells.append((a, b))
                for na, nb in ((a + 1, b), (a - 1, b), (a, b + 1), (a, b - 1)):
                    if 0 <= na < rows and 0 <= nb < cols and (na, nb) not in seen and grid[na][nb] == grid[r][c]:
                        seen.add((na, nb))
                        stack.append((na, nb))
            groups.append(sorted(cells))
    return grid, len(centres), groups


def choose(groups, bx, by, cw, ch):
    """What the bench clicks: a pair, the group nearest to 8 (the larger of two as near), the largest;
    each as its size and the middle of its first cell in reading order, in window pixels."""
    def at(g):
        a, b = g[0]
        return len(g), int(bx + (b + 0.5) * cw), int(by + (a + 0.5) * ch)

    picks = {"tiles": (sum(len(g) for g in groups),)}
    breakable = [g for g in groups if len(g) >= 2]
    pairs = [g for g in breakable if len(g) == 2]
    if pairs:
        picks["pair"] = at(pairs[0])[1:]
    if breakable:
        picks["group8"] = at(min(breakable, key=lambda g: (abs(len(g) - 8), -len(g))))
        picks["largest"] = at(max(breakable, key=len))
    return picks


def pick(win, bx, by, bw, bh, cols, rows):
    grid, colours, groups = read_board(Shot(win), bx, by, bw, bh, cols, rows)
    picks = choose(groups, bx, by, bw / cols, bh / rows)
    for k in ("tiles", "pair", "group8", "largest"):
        if k in picks:
            print(k, *picks[k])
    print("colours", colours)


def selftest():
    """A painted board the way the peers draw theirs (flat tiles with a darker symbol in the middle,
    dark gaps, an empty cell) read back: the groups, their sizes and where the clicks go."""

    class Painted:
        def __init__(self, rows, cell, gap):
            palette = {"r": (200, 80, 80), "g": (90, 200, 90), "b": (90, 90, 200), "y": (200, 200, 90)}
            self.rows, self.cell, self.gap, self.palette = rows, cell, gap, palette

        def rgb(self, x, y):
            r, c = y // self.cell, x // self.cell
            fx, fy = x % self.cell, y % self.cell
            if fx < self.gap or fy < self.gap or self.rows[r][c] == ".":
                return 0, 0, 0
            base = self.palette[self.rows[r][c]]
            # The symbol: a darker shade of the tile's own colour.
            if abs(fx - self.cell // 2) < self.cell // 5 and abs(fy - self.cell // 2) < self.cell // 5:
                return tuple(v * 2 // 3 for v in base)
            return base

    cases = [  # rows, tiles, colours, pair cell, group8 size, largest size
        (["rrgg", "rbyb", "yyyb", ".yyb"], 15, 4, (0, 2), 6, 6),
        (["rgrg", "grgr"], 8, 2, None, None, None),
        (["bbbb", "bbbb", "rr.y"], 11, 3, (2, 0), 8, 8),
        (["gggg", "gggg", "gggy"], 12, 2, None, 11, 11),
    ]
    cell = 40
    for rows, tiles, colours, pair, g8, big in cases:
        grid, n, groups = read_board(Painted(rows, cell, 2), 0, 0, cell * len(rows[0]), cell * len(rows),
                                     len(rows[0]), len(rows))
        p = choose(groups, 0, 0, cell, cell)
        assert p["tiles"] == (tiles,), (rows, p)
        assert n == colours, (rows, n)
        want_pair = None if pair is None else (int((pair[1] + 0.5) * cell), int((pair[0] + 0.5) * cell))
        assert p.get("pair") == want_pair, (rows, p)
        assert (p["group8"][0] if "group8" in p else None) == g8, (rows, p)
        assert (p["largest"][0] if "largest" in p else None) == big, (rows, p)
    print(f"selftest: {len(cases)} boards read as painted")


def first(cls, t0):
    deadline = time.time() + 60
    while time.time() < deadline:
        w = find_window(cls)
        if w:
            g = geometry(w)
            if g and g[2] > 8 and g[3] > 8:
                x, y, ww, hh, _ = g
                # A row through the middle and a column: a cleared window is one colour.
                img = xlib.XGetImage(dpy, root, x, y + hh // 2, ww, 1, 0xFFFFFFFF, 2)
                img2 = xlib.XGetImage(dpy, root, x + ww // 2, y, 1, hh, 0xFFFFFFFF, 2)
                px = set()
                for im, n in ((img, ww), (img2, hh)):
                    if im:
                        d = ctypes.string_at(im.contents.data, im.contents.bytes_per_line * im.contents.height)
                        step = 4 if im.contents.height == 1 else im.contents.bytes_per_line
                        px.update(d[i:i + 3] for i in range(0, n * step, step))
                if len(px) > 2:
                    print(int(time.time() * 1000) - t0)
                    return
        time.sleep(0.002)
    sys.exit(f"{cls}: no frame within 60 s")


def main(a):
    if a[0] == "selftest":
        selftest()
        return
    open_display()
    if a[0] == "window":
        w = find_window(a[1])
        if w:
            print(w)
    elif a[0] == "first":
        first(a[1], int(a[2]))
    elif a[0] == "bbox":
        print("%d %d %d %d" % bbox(int(a[1])))
    elif a[0] == "pick":
        pick(int(a[1]), *map(int, a[2:8]))
    elif a[0] == "snap":
        with open(a[2], "wb") as f:
            s = Shot(int(a[1]))
            f.write(b"%d %d %d\n" % (s.w, s.h, s.stride) + s.data)
    elif a[0] == "diff":
        s = Shot(int(a[1]))
        with open(a[2], "rb") as f:
            head = f.readline()
            old = f.read()
        if head != b"%d %d %d\n" % (s.w, s.h, s.stride):
            print(s.w * s.h)
            return
        n = 0
        for y in range(s.h):
            o = y * s.stride
            ra, rb = old[o:o + s.w * 4], s.data[o:o + s.w * 4]
            if ra != rb:
                n += sum(1 for i in range(0, s.w * 4, 4) if ra[i:i + 3] != rb[i:i + 3])
        print(n)
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv[1:] or ["help"])
