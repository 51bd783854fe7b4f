using System.Runtime.InteropServices;

namespace Boxfall.Tests;

/// <summary>
/// Asks a process's top-level window to close as a window manager does: a WM_PROTOCOLS client
/// message carrying WM_DELETE_WINDOW, and nothing else sent after it.
/// </summary>
static unsafe class WindowCloser
{
    const string X11 = "libX11.so.6";
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] static extern IntPtr XInternAtom(IntPtr d, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, nint offset, nint length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out nuint items, out nuint after, out IntPtr data);
    [DllImport(X11)] static extern int XSendEvent(IntPtr d, IntPtr w, int propagate, nint mask, byte* e);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XFree(IntPtr p);

    /// <summary>The window whose _NET_WM_PID is <paramref name="pid"/>, or 0 while there is none.</summary>
    static IntPtr WindowOf(IntPtr d, int pid)
    {
        var pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
        if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (XGetWindowProperty(d, children[i], pidAtom, 0, 1, 0, IntPtr.Zero, out _, out int format, out nuint items, out _, out var data) != 0) continue;
                if (data == IntPtr.Zero) continue;
                long value = format == 32 && items == 1 ? *(long*)data : -1;
                _ = XFree(data);
                if (value == pid) return children[i];
            }
            return IntPtr.Zero;
        }
        finally { if (children != null) _ = XFree((IntPtr)children); }
    }

    /// <summary>Sends the close request once the window is there; false when it never came.</summary>
    public static bool Close(string display, int pid, TimeSpan within)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            var until = DateTime.UtcNow + within;
            IntPtr w;
            while ((w = WindowOf(d, pid)) == IntPtr.Zero)
            {
                if (DateTime.UtcNow > until) return false;
                Thread.Sleep(50);
            }
            // XClientMessageEvent on 64 bits: type, window at 32, message_type at 40, format at 48, data at 56.
            var e = stackalloc byte[192];
            new Span<byte>(e, 192).Clear();
            *(int*)e = 33;
            *(IntPtr*)(e + 32) = w;
            *(IntPtr*)(e + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)(e + 48) = 32;
            *(IntPtr*)(e + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            _ = XSendEvent(d, w, 0, 0, e);
            _ = XFlush(d);
            return true;
        }
        finally { _ = XCloseDisplay(d); }
    }
}
