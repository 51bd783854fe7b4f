using System.Globalization;
using System.Runtime.InteropServices;

namespace Boxfall.Desktop;

/// <summary>
/// BOXFALL_LOOP_LOG=1 (development): the main thread's own CPU split by the parts of the CPU
/// window's loop, written each time the loop comes to rest, so a click's cost in the window can be
/// laid beside the same frames drawn without one (`Boxfall.Bench render`).
/// </summary>
public sealed partial class LoopCost
{
    public enum Part { Events, Pad, Step, Plan, Draw, Send, Sleep, Other }

    [LibraryImport("libc")] private static partial int clock_gettime(int clock, out Timespec t);
    [StructLayout(LayoutKind.Sequential)] struct Timespec { public long Sec, Nsec; }

    public static readonly bool Enabled = Environment.GetEnvironmentVariable("BOXFALL_LOOP_LOG") == "1";

    readonly long[] _ns = new long[Enum.GetValues<Part>().Length];
    long _last, _loops, _frames, _wakes, _allocated;
    int _collections;

    static long ThreadNs()
    {
        _ = clock_gettime(3, out var t); // CLOCK_THREAD_CPUTIME_ID
        return t.Sec * 1_000_000_000 + t.Nsec;
    }

    public LoopCost() => Reset();

    void Reset()
    {
        Array.Clear(_ns);
        _loops = _frames = _wakes = 0;
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        _collections = GC.CollectionCount(0);
        _last = ThreadNs();
    }

    /// <summary>The CPU since the last lap goes to <paramref name="part"/>.</summary>
    public void Lap(Part part)
    {
        long now = ThreadNs();
        _ns[(int)part] += now - _last;
        _last = now;
    }

    public void Loop() => _loops++;
    public void Frame() => _frames++;
    public void Woke() => _wakes++;

    /// <summary>What the loop cost since the last rest, or null when it drew nothing.</summary>
    public string? Rest(double time)
    {
        Lap(Part.Other);
        if (_frames == 0) { Reset(); return null; }
        long total = 0;
        foreach (var n in _ns) total += n;
        var parts = string.Join(", ", Enum.GetValues<Part>().Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()} {_ns[(int)p] / 1e6:0.00}")));
        var line = string.Create(CultureInfo.InvariantCulture,
            $"loop cost to {time:0.00} s of the clock: {total / 1e6:0.00} ms in {_loops} loops, {_frames} frames, {_wakes} sleeps: {parts}; {(GC.GetAllocatedBytesForCurrentThread() - _allocated) >> 10} KiB allocated, {GC.CollectionCount(0) - _collections} collections");
        Reset();
        return line;
    }
}
