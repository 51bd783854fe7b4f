using System.Runtime.InteropServices;

namespace Boxfall.Desktop;

static class Native
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    /// <summary>
    /// Gives start-up scratch memory back: the painting garbage of the managed heap, and the pages
    /// that the parallel image work left free in the C allocator's per-thread arenas.
    /// </summary>
    public static void ReleaseStartupMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try { malloc_trim(0); } catch (Exception) { /* not glibc: nothing to trim */ }
        }
    }

    [DllImport("libX11.so.6")] static extern int XInitThreads();
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libGL.so.1")] static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    const string VirtualHint = "or run it under a virtual display with: xvfb-run -a dotnet Boxfall.Desktop.dll";

    /// <summary>
    /// Opens and closes the X display the window will use; null when it answers and can draw GL,
    /// else one line that names the display and what to do.
    /// </summary>
    public static string ProbeDisplay()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return $"Boxfall draws through X11 and DISPLAY is not set (only WAYLAND_DISPLAY={Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}); start it in a session with XWayland, {VirtualHint}";
        IntPtr display;
        try
        {
            // The window library makes Xlib thread-safe; that must come before any other Xlib call.
            XInitThreads();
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
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Boxfall cannot draw: the OpenGL library (libGL.so.1) is not installed.";
        }
        finally { XCloseDisplay(display); }
        return null;
    }

    /// <summary>Sets a variable for native libraries too (the runtime's own copy is not what Mesa reads).</summary>
    public static void SetDefaultEnv(string name, string value)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return;
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { setenv(name, value, 0); } catch (Exception) { /* no libc: the variable is only a speed-up */ }
        }
    }
}
