using System.Runtime.InteropServices;

namespace Boxfall.Desktop;

/// <summary>
/// A plain X11 window for the CPU path, through Xlib: no GL library is loaded. The frame is a
/// shared-memory image (MIT-SHM) where the server offers it, else an image sent over the socket;
/// either way only the rectangles given reach the server.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2216", Justification = "Xlib calls belong on the window's thread; the process ends with the window.")]
public sealed unsafe partial class X11Window : IDisposable
{
    const string X11 = "libX11.so.6", Xext = "libXext.so.6";

    [LibraryImport(X11)] private static partial int XInitThreads();
    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr d);
    [LibraryImport(X11)] private static partial IntPtr XRootWindow(IntPtr d, int screen);
    [LibraryImport(X11)] private static partial IntPtr XDefaultVisual(IntPtr d, int screen);
    [LibraryImport(X11)] private static partial int XDefaultDepth(IntPtr d, int screen);
    [LibraryImport(X11)] private static partial IntPtr XDefaultGC(IntPtr d, int screen);
    [LibraryImport(X11)] private static partial int XDisplayWidth(IntPtr d, int screen);
    [LibraryImport(X11)] private static partial int XDisplayHeight(IntPtr d, int screen);
    [LibraryImport(X11)] private static partial IntPtr XCreateSimpleWindow(IntPtr d, IntPtr parent, int x, int y, uint w, uint h, uint border, nuint borderPixel, nuint background);
    [LibraryImport(X11)] private static partial int XSetWindowBackgroundPixmap(IntPtr d, IntPtr w, IntPtr pixmap);
    [LibraryImport(X11)] private static partial int XSelectInput(IntPtr d, IntPtr w, nint mask);
    [LibraryImport(X11)] private static partial int XMapWindow(IntPtr d, IntPtr w);
    [LibraryImport(X11)] private static partial int XDestroyWindow(IntPtr d, IntPtr w);
    [LibraryImport(X11)] private static partial int XStoreName(IntPtr d, IntPtr w, byte* name);
    [LibraryImport(X11)] private static partial int XSetClassHint(IntPtr d, IntPtr w, IntPtr* hint);
    [LibraryImport(X11)] private static partial IntPtr XInternAtom(IntPtr d, byte* name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XSetWMProtocols(IntPtr d, IntPtr w, IntPtr* atoms, int count);
    [LibraryImport(X11)] private static partial void XSetWMNormalHints(IntPtr d, IntPtr w, SizeHints* hints);
    [LibraryImport(X11)] private static partial int XPending(IntPtr d);
    [LibraryImport(X11)] private static partial int XEventsQueued(IntPtr d, int mode);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr d, XEvent* e);
    [LibraryImport(X11)] private static partial int XSendEvent(IntPtr d, IntPtr w, int propagate, nint mask, XEvent* e);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr d);
    [LibraryImport(X11)] private static partial int XSync(IntPtr d, int discard);
    [LibraryImport(X11)] private static partial nuint XNextRequest(IntPtr d);
    [LibraryImport(X11)] private static partial nuint XLastKnownRequestProcessed(IntPtr d);
    [LibraryImport(X11)] private static partial int XConnectionNumber(IntPtr d);
    [LibraryImport(X11)] private static partial nuint XLookupKeysym(XEvent* e, int index);
    [LibraryImport(X11)] private static partial int XkbSetDetectableAutoRepeat(IntPtr d, int detectable, int* supported);
    [LibraryImport(X11)] private static partial int XMoveWindow(IntPtr d, IntPtr w, int x, int y);
    [LibraryImport(X11)] private static partial int XResizeWindow(IntPtr d, IntPtr w, uint width, uint height);
    [LibraryImport(X11)] private static partial int XGetGeometry(IntPtr d, IntPtr w, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(X11)] private static partial int XTranslateCoordinates(IntPtr d, IntPtr src, IntPtr dst, int x, int y, out int dx, out int dy, out IntPtr child);
    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr d, IntPtr drawable, int x, int y, uint w, uint h, nuint planes, int format);
    [LibraryImport(X11)] private static partial IntPtr XCreateImage(IntPtr d, IntPtr visual, uint depth, int format, int offset, byte* data, uint width, uint height, int pad, int bytesPerLine);
    [LibraryImport(X11)] private static partial int XPutImage(IntPtr d, IntPtr drawable, IntPtr gc, IntPtr image, int sx, int sy, int dx, int dy, uint w, uint h);
    [LibraryImport(X11)] private static partial int XDestroyImage(IntPtr image);
    [LibraryImport(X11)] private static partial int XChangeProperty(IntPtr d, IntPtr w, IntPtr property, IntPtr type, int format, int mode, byte* data, int count);
    [LibraryImport(X11)] private static partial int XSetSelectionOwner(IntPtr d, IntPtr selection, IntPtr owner, nuint time);
    [LibraryImport(X11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(X11)] private static partial int XFree(IntPtr p);
    [LibraryImport(Xext)] private static partial int XShmQueryExtension(IntPtr d);
    [LibraryImport(Xext)] private static partial int XShmGetEventBase(IntPtr d);
    [LibraryImport(Xext)] private static partial IntPtr XShmCreateImage(IntPtr d, IntPtr visual, uint depth, int format, byte* data, ShmInfo* info, uint width, uint height);
    [LibraryImport(Xext)] private static partial int XShmAttach(IntPtr d, ShmInfo* info);
    [LibraryImport(Xext)] private static partial int XShmDetach(IntPtr d, ShmInfo* info);
    [LibraryImport(Xext)] private static partial int XShmPutImage(IntPtr d, IntPtr drawable, IntPtr gc, IntPtr image, int sx, int sy, int dx, int dy, uint w, uint h, int sendEvent);
    [LibraryImport("libc", SetLastError = true)] private static partial int shmget(int key, nuint size, int flags);
    [LibraryImport("libc")] private static partial IntPtr shmat(int id, IntPtr addr, int flags);
    [LibraryImport("libc")] private static partial int shmdt(IntPtr addr);
    [LibraryImport("libc")] private static partial int shmctl(int id, int cmd, IntPtr buf);
    [LibraryImport("libc")] private static partial int poll(PollFd* fds, nuint n, int timeout);

    [StructLayout(LayoutKind.Sequential)] struct PollFd { public int Fd; public short Events, Revents; }
    [StructLayout(LayoutKind.Sequential)] struct ShmInfo { public nuint Seg; public int Id; public IntPtr Addr; public int ReadOnly; }
    [StructLayout(LayoutKind.Sequential)]
    struct SizeHints
    {
        public nint Flags;
        public int X, Y, Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, WidthInc, HeightInc;
        public int MinAspectX, MinAspectY, MaxAspectX, MaxAspectY, BaseWidth, BaseHeight, WinGravity;
    }
    /// <summary>Xlib's event union: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XEvent
    {
        public int Type;
        public int Word(int offset) { fixed (XEvent* e = &this) return *(int*)((byte*)e + offset); }
        public IntPtr Handle(int offset) { fixed (XEvent* e = &this) return *(IntPtr*)((byte*)e + offset); }
        public void SetWord(int offset, int v) { fixed (XEvent* e = &this) *(int*)((byte*)e + offset) = v; }
        public void SetHandle(int offset, IntPtr v) { fixed (XEvent* e = &this) *(IntPtr*)((byte*)e + offset) = v; }
    }

    public const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6, EnterNotify = 7, LeaveNotify = 8,
        FocusIn = 9, FocusOut = 10, Expose = 12, UnmapNotify = 18, MapNotify = 19, ConfigureNotify = 22, SelectionClear = 29,
        SelectionRequest = 30, SelectionNotify = 31, ClientMessage = 33;

    readonly IntPtr _d, _win, _gc, _visual;
    readonly int _screen, _depth;
    readonly IntPtr _wmDelete, _wmProtocols, _clipboard, _targets, _utf8, _netState, _netFullscreen;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Shm { get; private set; }
    public bool Mapped { get; private set; }
    public bool Focused { get; private set; }
    public bool CloseRequested { get; private set; }
    public bool Fullscreen { get; private set; }
    string _clipboardText = "";

    // The frame: its pixels and the image that sends them.
    IntPtr _image;
    // Xlib keeps a pointer to it in the image: native memory, which no collection moves.
    readonly ShmInfo* _shm = (ShmInfo*)NativeMemory.AllocZeroed((nuint)sizeof(ShmInfo));
    byte* _plain;
    public uint* Pixels { get; private set; }
    public int Stride { get; private set; }
    public int ImageWidth { get; private set; }
    public int ImageHeight { get; private set; }
    /// <summary>The server's event saying it has read a shared image; -1 without shared memory.</summary>
    readonly int _shmCompletion;
    /// <summary>The request number of the last frame's put the server may still be reading, 0 when none.</summary>
    nuint _putSerial;
    /// <summary>Frames whose image the server had not read by the time the next one was drawn (for --stats).</summary>
    public long WaitedForServer { get; private set; }

    static int _lastError;

    [UnmanagedCallersOnly]
    static int OnError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: type, display, resourceid, serial, error_code (byte at 32).
        _lastError = ((byte*)error)[32];
        return 0;
    }

    X11Window(IntPtr d, int w, int h)
    {
        _d = d;
        _screen = XDefaultScreen(d);
        _visual = XDefaultVisual(d, _screen);
        _depth = XDefaultDepth(d, _screen);
        _gc = XDefaultGC(d, _screen);
        // A failed request (shared memory refused, say) is noted here, not the end of the process.
        _ = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
        _win = XCreateSimpleWindow(d, XRootWindow(d, _screen), 0, 0, (uint)w, (uint)h, 0, 0, 0);
        // No background: the server would clear what the next frame paints anyway.
        _ = XSetWindowBackgroundPixmap(d, _win, IntPtr.Zero);
        const nint mask = (1 << 0) | (1 << 1) | (1 << 2) | (1 << 3) | (1 << 4) | (1 << 5) | (1 << 6) | (1 << 15) | (1 << 17) | (1 << 21);
        _ = XSelectInput(d, _win, mask);
        _wmDelete = Atom("WM_DELETE_WINDOW");
        _wmProtocols = Atom("WM_PROTOCOLS");
        _clipboard = Atom("CLIPBOARD");
        _targets = Atom("TARGETS");
        _utf8 = Atom("UTF8_STRING");
        _netState = Atom("_NET_WM_STATE");
        _netFullscreen = Atom("_NET_WM_STATE_FULLSCREEN");
        IntPtr del = _wmDelete;
        _ = XSetWMProtocols(d, _win, &del, 1);
        // Whose window this is, for the window manager and for tools that look a process's window up.
        nint pid = Environment.ProcessId;
        const int XA_CARDINAL = 6;
        _ = XChangeProperty(d, _win, Atom("_NET_WM_PID"), XA_CARDINAL, 32, 0, (byte*)&pid, 1);
        int supported;
        _ = XkbSetDetectableAutoRepeat(d, 1, &supported);
        Shm = XShmQueryExtension(d) != 0 && Environment.GetEnvironmentVariable("BOXFALL_SHM") != "0";
        _shmCompletion = Shm ? XShmGetEventBase(d) : -1;
        Width = w; Height = h;
    }

    /// <summary>Opens the display and a window on it (not yet shown); null with the reason when it cannot.</summary>
    public static X11Window? Open(int width, int height, string name, out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = Native.WaylandOnly();
            return null;
        }
        IntPtr d;
        try
        {
            _ = XInitThreads();
            d = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "Boxfall cannot open a window: the X11 library (libX11.so.6) is not installed.";
            return null;
        }
        if (d == IntPtr.Zero)
        {
            why = $"Boxfall cannot open the display '{Environment.GetEnvironmentVariable("DISPLAY")}' (no X server there, or it refused the connection); check DISPLAY, or run it under a virtual display with: xvfb-run -a " + AppInfo.RunCommand();
            return null;
        }
        int screen = XDefaultScreen(d);
        if (XDefaultDepth(d, screen) is not (24 or 32))
        {
            why = $"Boxfall's CPU drawing needs a 24-bit colour display, and this one has {XDefaultDepth(d, screen)} bits; try --renderer gl";
            _ = XCloseDisplay(d);
            return null;
        }
        try
        {
            var w = new X11Window(d, width, height);
            w.SetNames(name);
            return w;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ = XCloseDisplay(d);
            why = "Boxfall cannot draw without GL: the X extension library (libXext.so.6) is not installed; try --renderer gl";
            return null;
        }
    }

    IntPtr Atom(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return XInternAtom(_d, b, 0);
    }

    void SetNames(string command)
    {
        // The class "boxfall", as the desktop entry expects.
        var n = System.Text.Encoding.UTF8.GetBytes(command + "\0");
        fixed (byte* p = n)
        {
            IntPtr* hint = stackalloc IntPtr[2];
            hint[0] = (IntPtr)p; hint[1] = (IntPtr)p;
            _ = XSetClassHint(_d, _win, hint);
        }
    }

    public void SetTitle(string title)
    {
        var t = System.Text.Encoding.UTF8.GetBytes(title + "\0");
        fixed (byte* p = t)
        {
            _ = XStoreName(_d, _win, p);
            _ = XChangeProperty(_d, _win, Atom("_NET_WM_NAME"), _utf8, 8, 0, p, t.Length - 1);
        }
    }

    /// <summary>The window's icons as _NET_WM_ICON: width, height, then ARGB pixels, for each size.</summary>
    public void SetIcons(IEnumerable<(int W, int H, uint[] Argb)> icons)
    {
        ArgumentNullException.ThrowIfNull(icons);
        var data = new List<nint>();
        foreach (var (w, h, argb) in icons)
        {
            data.Add(w); data.Add(h);
            foreach (var p in argb) data.Add((nint)p);
        }
        var arr = data.ToArray();
        const int XA_CARDINAL = 6;
        fixed (nint* p = arr) _ = XChangeProperty(_d, _win, Atom("_NET_WM_ICON"), XA_CARDINAL, 32, 0, (byte*)p, arr.Length);
    }

    public void SetPlace(int x, int y, int w, int h, bool place, int minW, int minH)
    {
        var hints = new SizeHints { Flags = 16 | (place ? 1 | 4 : 0), X = x, Y = y, Width = w, Height = h, MinWidth = minW, MinHeight = minH };
        XSetWMNormalHints(_d, _win, &hints);
        if (place) _ = XMoveWindow(_d, _win, x, y);
        if (w != Width || h != Height) Resize(w, h);
    }

    public void Resize(int w, int h) => _ = XResizeWindow(_d, _win, (uint)w, (uint)h);

    public (int X, int Y) Position()
    {
        _ = XTranslateCoordinates(_d, _win, XRootWindow(_d, _screen), 0, 0, out int x, out int y, out _);
        return (x, y);
    }

    /// <summary>The monitor the window most likely opens on.</summary>
    public WindowRect Monitor() => Native.Monitor(_d, _screen);

    public void Show()
    {
        _ = XMapWindow(_d, _win);
        _ = XFlush(_d);
    }

    /// <summary>Asks the window manager for full screen, or back.</summary>
    public void ToggleFullscreen()
    {
        Fullscreen = !Fullscreen;
        var e = default(XEvent);
        e.Type = ClientMessage;
        e.SetHandle(32, _win);
        e.SetHandle(40, _netState);
        e.SetWord(48, 32);
        e.SetHandle(56, Fullscreen ? 1 : 0);
        e.SetHandle(64, _netFullscreen);
        const nint redirect = (1 << 20) | (1 << 19);
        _ = XSendEvent(_d, XRootWindow(_d, _screen), 0, redirect, &e);
        _ = XFlush(_d);
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>An image of the window's size to draw into; made again when the size changed.</summary>
    public void EnsureImage()
    {
        AwaitPresented();
        if (_image != IntPtr.Zero && ImageWidth == Width && ImageHeight == Height) return;
        FreeImage();
        int w = Math.Max(1, Width), h = Math.Max(1, Height);
        if (Shm && !MakeShmImage(w, h)) Shm = false;
        if (!Shm)
        {
            _plain = (byte*)NativeMemory.AllocZeroed((nuint)w * (nuint)h * 4);
            _image = XCreateImage(_d, _visual, (uint)_depth, 2, 0, _plain, (uint)w, (uint)h, 32, w * 4);
            if (_image == IntPtr.Zero) throw new InvalidOperationException("the X server gave no image for the window");
        }
        ImageWidth = w; ImageHeight = h;
        Stride = *(int*)((byte*)_image + 44) / 4;
        Pixels = (uint*)*(IntPtr*)((byte*)_image + 16);
    }

    bool MakeShmImage(int w, int h)
    {
        {
            var info = _shm;
            var img = XShmCreateImage(_d, _visual, (uint)_depth, 2, null, info, (uint)w, (uint)h);
            if (img == IntPtr.Zero) return false;
            int bpl = *(int*)((byte*)img + 44), bpp = *(int*)((byte*)img + 48);
            int id = bpp == 32 ? shmget(0, (nuint)bpl * (nuint)h, 0x200 | 0x180) : -1; // IPC_PRIVATE, IPC_CREAT | 0600
            if (id < 0) { _ = XDestroyImage(img); return false; }
            var addr = shmat(id, IntPtr.Zero, 0);
            if (addr == -1) { _ = shmctl(id, 0, IntPtr.Zero); _ = XDestroyImage(img); return false; }
            info->Id = id; info->Addr = addr; info->ReadOnly = 0;
            *(IntPtr*)((byte*)img + 16) = addr;
            _lastError = 0;
            _ = XShmAttach(_d, info);
            Sync();
            // Marked for removal now: it goes once both sides let go, even if this process dies.
            _ = shmctl(id, 0, IntPtr.Zero); // IPC_RMID
            if (Volatile.Read(ref _lastError) != 0)
            {
                // A server on another machine cannot share memory: send the pixels instead.
                *(IntPtr*)((byte*)img + 16) = IntPtr.Zero;
                _ = XDestroyImage(img);
                _ = shmdt(addr);
                *_shm = default;
                return false;
            }
            _image = img;
            return true;
        }
    }

    void FreeImage()
    {
        if (_image == IntPtr.Zero) return;
        if (Shm && _shm->Addr != IntPtr.Zero)
        {
            _ = XShmDetach(_d, _shm);
            Sync();
            *(IntPtr*)((byte*)_image + 16) = IntPtr.Zero;
            _ = XDestroyImage(_image);
            _ = shmdt(_shm->Addr);
            *_shm = default;
        }
        else
        {
            *(IntPtr*)((byte*)_image + 16) = IntPtr.Zero;
            _ = XDestroyImage(_image);
            NativeMemory.Free(_plain);
            _plain = null;
        }
        _image = IntPtr.Zero;
        Pixels = null;
    }

    /// <summary>
    /// Sends these rectangles of the image to the window without waiting for the server: with
    /// shared memory the last put asks for word when it has been read, and the next frame's
    /// <see cref="EnsureImage"/> waits only if that word has not come by then.
    /// </summary>
    public void Present(ReadOnlySpan<(int X, int Y, int W, int H)> rects)
    {
        if (_image == IntPtr.Zero) return;
        // Each put is a request the server takes apart on its own: rectangles that lie close go as
        // one, the few pixels between them copied again unchanged.
        Span<(int X0, int Y0, int X1, int Y1)> puts = stackalloc (int, int, int, int)[Math.Min(rects.Length, MaxPuts)];
        int n = Puts(rects, ImageWidth, ImageHeight, puts);
        for (int i = 0; i < n; i++)
        {
            var (x0, y0, x1, y1) = puts[i];
            if (Shm)
            {
                // The server reads in order: word of the last put covers them all.
                if (i == n - 1) _putSerial = XNextRequest(_d);
                _ = XShmPutImage(_d, _win, _gc, _image, x0, y0, x0, y0, (uint)(x1 - x0), (uint)(y1 - y0), i == n - 1 ? 1 : 0);
            }
            else _ = XPutImage(_d, _win, _gc, _image, x0, y0, x0, y0, (uint)(x1 - x0), (uint)(y1 - y0));
        }
        Flush();
    }

    /// <summary>The request number after the last flush: nothing asked since needs none.</summary>
    nuint _flushedAt;

    /// <summary>
    /// Sends what is asked, where anything is: Xlib's flush also reads the socket, a system call
    /// that finds nothing between two frames.
    /// </summary>
    void Flush()
    {
        if (XNextRequest(_d) == _flushedAt) return;
        _ = XFlush(_d);
        _flushedAt = XNextRequest(_d);
    }

    const int MaxPuts = 64;
    /// <summary>Pixels a joined put may copy beyond its two parts: about what a request costs the server.</summary>
    const long PutSlack = 2048;

    /// <summary>
    /// The rectangles, cut to the image, as puts (corners x0, y0, x1, y1): every pixel of every
    /// rectangle in one of them, those that lie close joined. Returns how many, at most <paramref name="puts"/>' length.
    /// </summary>
    internal static int Puts(ReadOnlySpan<(int X, int Y, int W, int H)> rects, int width, int height, Span<(int X0, int Y0, int X1, int Y1)> puts)
    {
        int n = 0;
        foreach (var (x, y, w, h) in rects)
        {
            int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(width, x + w), y1 = Math.Min(height, y + h);
            if (x1 <= x0 || y1 <= y0 || puts.Length == 0) continue;
            n = Merge(puts, n, (x0, y0, x1, y1), force: n == puts.Length);
        }
        return n;
    }

    /// <summary>Adds a rectangle to the first <paramref name="n"/> puts, joining those it makes worth joining; returns the new count.</summary>
    static int Merge(Span<(int X0, int Y0, int X1, int Y1)> puts, int n, (int X0, int Y0, int X1, int Y1) r, bool force)
    {
        while (true)
        {
            int best = -1;
            long bestWaste = long.MaxValue;
            for (int i = 0; i < n; i++)
            {
                var p = puts[i];
                long u = (long)(Math.Max(p.X1, r.X1) - Math.Min(p.X0, r.X0)) * (Math.Max(p.Y1, r.Y1) - Math.Min(p.Y0, r.Y0));
                long waste = u - (long)(p.X1 - p.X0) * (p.Y1 - p.Y0) - (long)(r.X1 - r.X0) * (r.Y1 - r.Y0);
                if (waste < bestWaste) { bestWaste = waste; best = i; }
            }
            if (best < 0 || (bestWaste > PutSlack && !force))
            {
                puts[n] = r;
                return n + 1;
            }
            var q = puts[best];
            r = (Math.Min(q.X0, r.X0), Math.Min(q.Y0, r.Y0), Math.Max(q.X1, r.X1), Math.Max(q.Y1, r.Y1));
            puts[best] = puts[--n];
            force = false;
        }
    }

    /// <summary>
    /// Before the image is drawn into again: the server must have read the last frame from shared
    /// memory. Its word usually came with the events already; else one round trip settles it.
    /// </summary>
    void AwaitPresented()
    {
        if (_putSerial == 0) return;
        // The loop's events of this frame usually brought the word already: no read of the socket then.
        if (PutRead()) return;
        _ = XPending(_d);
        if (PutRead()) return;
        WaitedForServer++;
        Sync();
    }

    bool PutRead()
    {
        if (XLastKnownRequestProcessed(_d) - _putSerial >= nuint.MaxValue / 2) return false;
        _putSerial = 0;
        return true;
    }

    /// <summary>A round trip: the server has done everything asked of it so far.</summary>
    void Sync()
    {
        _ = XSync(_d, 0);
        _putSerial = 0;
    }

    /// <summary>What the server shows in the window, as 0x00RRGGBB rows; null when it cannot say.</summary>
    public uint[]? ReadBack(out int w, out int h)
    {
        // The server answers only for the part of the window on its screen.
        var (wx, wy) = Position();
        w = Math.Min(ImageWidth, XDisplayWidth(_d, _screen) - Math.Max(0, wx));
        h = Math.Min(ImageHeight, XDisplayHeight(_d, _screen) - Math.Max(0, wy));
        if (w <= 0 || h <= 0) return null;
        Sync();
        var img = XGetImage(_d, _win, 0, 0, (uint)w, (uint)h, nuint.MaxValue, 2);
        if (img == IntPtr.Zero) return null;
        var data = (byte*)*(IntPtr*)((byte*)img + 16);
        int bpl = *(int*)((byte*)img + 44);
        var px = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = ((uint*)(data + (long)y * bpl))[x] & 0xFFFFFF;
        _ = XDestroyImage(img);
        return px;
    }

    // ---- events ------------------------------------------------------------------------------

    /// <summary>
    /// Sleeps <paramref name="ms"/> ms between two frames of an animation, waking early only for
    /// <paramref name="alsoFd"/> (a gamepad): the server's events wait for the next frame, which
    /// comes within the frame time anyway, so its word that a put was read wakes nobody.
    /// </summary>
    public void Pause(int ms, int alsoFd = -1)
    {
        Flush();
        var fd = new PollFd { Fd = alsoFd, Events = 1 };
        _ = poll(&fd, alsoFd >= 0 ? 1u : 0u, ms);
    }

    /// <summary>Waits until the server has something to say, at most <paramref name="ms"/> ms (-1: for ever).</summary>
    public void Wait(int ms, int alsoFd = -1)
    {
        _ = XFlush(_d);
        if (XPending(_d) > 0) return;
        // A gamepad's device, when one is open, wakes the wait as the X connection does.
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = XConnectionNumber(_d), Events = 1 };
        fds[1] = new PollFd { Fd = alsoFd, Events = 1 };
        _ = poll(fds, alsoFd >= 0 ? 2u : 1u, ms);
    }

    /// <summary>The socket was read in this round of <see cref="Next"/>: what comes after waits for the next round.</summary>
    bool _roundRead;

    /// <summary>
    /// The next event, with the window's own state (size, focus, closing, clipboard) already taken
    /// from it. A round of calls, until it returns false, reads the server's socket once: a read
    /// that finds nothing is a system call, and a frame would otherwise make several.
    /// </summary>
    public bool Next(out XEvent e)
    {
        e = default;
        do
        {
            if (XEventsQueued(_d, 0) == 0) // QueuedAlready
            {
                if (_roundRead || XPending(_d) == 0) { _roundRead = false; return false; }
                _roundRead = true;
            }
            fixed (XEvent* p = &e) _ = XNextEvent(_d, p);
        }
        // Word that a put was read is the frame's business (AwaitPresented), not the loop's.
        while (e.Type == _shmCompletion);
        switch (e.Type)
        {
            case ConfigureNotify:
                Width = Math.Max(1, e.Word(56)); Height = Math.Max(1, e.Word(60));
                break;
            case FocusIn: Focused = true; break;
            case FocusOut: Focused = false; break;
            case MapNotify: Mapped = true; break;
            case UnmapNotify: Mapped = false; break;
            case ClientMessage:
                if (e.Handle(40) == _wmProtocols && e.Handle(56) == _wmDelete) CloseRequested = true;
                break;
            case SelectionRequest:
                AnswerSelection(ref e);
                break;
        }
        return true;
    }

    public static nuint Keysym(ref XEvent e)
    {
        fixed (XEvent* p = &e) return XLookupKeysym(p, 0);
    }

    /// <summary>Offers the text on the clipboard; the window answers those who ask for it while it runs.</summary>
    public bool SetClipboard(string text)
    {
        _clipboardText = text ?? "";
        _ = XSetSelectionOwner(_d, _clipboard, _win, 0);
        _ = XFlush(_d);
        return true;
    }

    void AnswerSelection(ref XEvent e)
    {
        // XSelectionRequestEvent: owner 32, requestor 40, selection 48, target 56, property 64, time 72.
        IntPtr requestor = e.Handle(40), selection = e.Handle(48), target = e.Handle(56), property = e.Handle(64);
        if (property == IntPtr.Zero) property = target;
        bool given = false;
        if (target == _targets)
        {
            var list = new nint[] { _targets, _utf8, 31 };
            const int XA_ATOM = 4;
            fixed (nint* p = list) _ = XChangeProperty(_d, requestor, property, XA_ATOM, 32, 0, (byte*)p, list.Length);
            given = true;
        }
        else if (target == _utf8 || target == 31) // XA_STRING
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(_clipboardText);
            fixed (byte* p = bytes) _ = XChangeProperty(_d, requestor, property, target, 8, 0, p, bytes.Length);
            given = true;
        }
        var reply = default(XEvent);
        reply.Type = SelectionNotify;
        reply.SetHandle(32, requestor);
        reply.SetHandle(40, selection);
        reply.SetHandle(48, target);
        reply.SetHandle(56, given ? property : IntPtr.Zero);
        reply.SetHandle(64, e.Handle(72));
        _ = XSendEvent(_d, requestor, 0, 0, &reply);
        _ = XFlush(_d);
    }

    public void Dispose()
    {
        FreeImage();
        _ = XDestroyWindow(_d, _win);
        _ = XCloseDisplay(_d);
        NativeMemory.Free(_shm);
    }
}
