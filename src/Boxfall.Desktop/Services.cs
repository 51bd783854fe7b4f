#nullable disable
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
