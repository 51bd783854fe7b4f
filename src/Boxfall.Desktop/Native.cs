using System.Runtime.InteropServices;

namespace Boxfall.Desktop;

static class Native
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);

    /// <summary>
    /// Few C allocator arenas: the parallel painting at start-up otherwise leaves an arena per
    /// thread, each holding freed pages that no trim gives back.
    /// </summary>
    public static void FewArenas()
    {
        const int M_ARENA_MAX = -8;
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(M_ARENA_MAX, 2); } catch (Exception) { /* not glibc */ }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    /// <summary>
    /// Gives start-up scratch memory back: the painting garbage of the managed heap, and the pages
    /// that the parallel image work left free in the C allocator's per-thread arenas.
    /// </summary>
    public static void ReleaseStartupMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimMalloc();
    }

    /// <summary>The C heap's free pages back to the system.</summary>
    public static void TrimMalloc()
    {
        if (OperatingSystem.IsLinux())
        {
            try { _ = malloc_trim(0); } catch (Exception) { /* not glibc: nothing to trim */ }
        }
    }

    /// <summary>
    /// The GL renderer of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when libGL
    /// cannot say.
    /// </summary>
    public static unsafe string GlRenderer()
    {
        const uint GL_RENDERER = 0x1F01;
        foreach (var name in new[] { "libGL.so.1", "libGLX.so.0", "libOpenGL.so.0" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var f)) continue;
            var s = ((delegate* unmanaged[Cdecl]<uint, byte*>)f)(GL_RENDERER);
            if (s != null) return Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
        }
        return "";
    }

    /// <summary>
    /// Puts parts of the back buffer on screen without a swap (GLX_MESA_copy_sub_buffer, which Mesa's
    /// software renderer has): only the repainted pixels travel to the X server, and the back buffer
    /// stays as it is for the next frame. Null where the extension is missing.
    /// </summary>
    public sealed unsafe class SubBufferCopy
    {
        readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void> _copy;
        readonly delegate* unmanaged[Cdecl]<void> _flush;
        readonly IntPtr _display, _drawable;

        SubBufferCopy(IntPtr copy, IntPtr flush, IntPtr display, IntPtr drawable)
        {
            _copy = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void>)copy;
            _flush = (delegate* unmanaged[Cdecl]<void>)flush;
            _display = display; _drawable = drawable;
        }

        public static SubBufferCopy? TryCreate()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
            if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var query)
                || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
                || !NativeLibrary.TryGetExport(gl, "glFlush", out var flush)) return null;
            var display = ((delegate* unmanaged[Cdecl]<IntPtr>)getDisplay)();
            var drawable = ((delegate* unmanaged[Cdecl]<IntPtr>)getDrawable)();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            // Screen 0: the game's window is on the default screen of its display.
            var ext = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)query)(display, 0)) ?? "";
            if (!ext.Contains("GLX_MESA_copy_sub_buffer")) return null;
            var name = System.Text.Encoding.ASCII.GetBytes("glXCopySubBufferMESA\0");
            IntPtr copy;
            fixed (byte* n = name) copy = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProc)(n);
            return copy == IntPtr.Zero ? null : new SubBufferCopy(copy, flush, display, drawable);
        }

        /// <summary>Copies a rectangle given in window pixels from the top left.</summary>
        public void Copy(int x, int y, int w, int h, int windowHeight)
        {
            _flush();
            _copy(_display, _drawable, x, windowHeight - y - h, w, h);
        }
    }

    [DllImport("libX11.so.6")] static extern int XInitThreads();
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libGL.so.1")] static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [DllImport("libX11.so.6")] static extern IntPtr XRootWindow(IntPtr display, int screen);
    [DllImport("libXrandr.so.2")] static extern unsafe MonitorInfo* XRRGetMonitors(IntPtr display, IntPtr window, int getActive, out int count);
    [DllImport("libXrandr.so.2")] static extern unsafe void XRRFreeMonitors(MonitorInfo* monitors);

    /// <summary>XRRMonitorInfo.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct MonitorInfo
    {
        public IntPtr Name;
        public int Primary, Automatic, Outputs, X, Y, Width, Height, WidthMm, HeightMm;
        public IntPtr OutputList;
    }

    /// <summary>
    /// The primary monitor (else the first) of an X screen that may span several: the window opens
    /// on one of them, not across all. The whole screen when RandR cannot say.
    /// </summary>
    internal static unsafe WindowRect Monitor(IntPtr display, int screen)
    {
        var whole = new WindowRect(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        try
        {
            var list = XRRGetMonitors(display, XRootWindow(display, screen), 1, out int count);
            if (list == null) return whole;
            try
            {
                if (count <= 0) return whole;
                int pick = 0;
                for (int i = 0; i < count; i++) if (list[i].Primary != 0) { pick = i; break; }
                var m = list[pick];
                return m.Width > 0 && m.Height > 0 ? new WindowRect(m.X, m.Y, m.Width, m.Height) : whole;
            }
            finally { XRRFreeMonitors(list); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return whole; }
    }

    internal static string WaylandOnly() =>
        $"Boxfall draws through X11 and DISPLAY is not set (only WAYLAND_DISPLAY={Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}); start it in a session with XWayland, {VirtualHint}";

    static string VirtualHint => "or run it under a virtual display with: xvfb-run -a " + AppInfo.RunCommand();

    /// <summary>
    /// Opens and closes the X display the window will use; null when it answers and can draw GL,
    /// else one line that names the display and what to do. <paramref name="screen"/> is the monitor
    /// the window is most likely to open on, empty when unknown.
    /// </summary>
    public static string? ProbeDisplay(out WindowRect screen)
    {
        screen = default;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return WaylandOnly();
        IntPtr display;
        try
        {
            // The window library makes Xlib thread-safe; that must come before any other Xlib call.
            _ = XInitThreads();
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Boxfall cannot open a window: the X11 library (libX11.so.6) is not installed.";
        }
        if (display == IntPtr.Zero)
            return $"Boxfall cannot open the display '{name}' (no X server there, or it refused the connection); check DISPLAY, {VirtualHint}";
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0)
                return $"Boxfall cannot draw on the display '{name}': it offers no OpenGL (GLX); {VirtualHint}";
            screen = Monitor(display, XDefaultScreen(display));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Boxfall cannot draw: the OpenGL library (libGL.so.1) is not installed.";
        }
        finally { _ = XCloseDisplay(display); }
        return null;
    }

    /// <summary>Sets a variable for native libraries too (the runtime's own copy is not what Mesa reads).</summary>
    public static void SetDefaultEnv(string name, string value)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return;
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { _ = setenv(name, value, 0); } catch (Exception) { /* no libc: the variable is only a speed-up */ }
        }
    }
}
