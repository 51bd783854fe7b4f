using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Boxfall.Platform;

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

/// <summary>Opens addresses with the desktop's opener, started directly (no shell sees the address).</summary>
sealed class DesktopUrlOpener : IUrlOpener
{
    readonly IDebugLog _log;
    public DesktopUrlOpener(IDebugLog log) { _log = log; }

    public void Open(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            _log.Log("Could not open " + url + ": " + e.Message);
        }
    }
}

static class Store
{
    /// <summary>
    /// The SQLite store when the game assembly has it, else memory. Looked up by name only until
    /// SqlitePrefs is merged into this branch; then this becomes a direct call.
    /// </summary>
    public static IPrefs Open(string dataDir, out string notice)
    {
        notice = null;
        var type = typeof(IPrefs).Assembly.GetType("Boxfall.Platform.SqlitePrefs");
        var open = type?.GetMethod("Open", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string), typeof(string).MakeByRefType() });
        if (open == null) return new MemoryPrefs();
        var args = new object[] { dataDir, null };
        try
        {
            var prefs = (IPrefs)open.Invoke(null, args);
            notice = (string)args[1];
            return prefs;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            notice = "Progress cannot be saved this time: " + e.InnerException.Message;
            return new MemoryPrefs();
        }
    }
}
