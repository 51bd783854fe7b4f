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
        try { mallopt(M_ARENA_MAX, 2); } catch (Exception) { /* not glibc */ }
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
        if (OperatingSystem.IsLinux())
        {
            try { malloc_trim(0); } catch (Exception) { /* not glibc: nothing to trim */ }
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
