using System.Diagnostics;

namespace Boxfall.Desktop;

/// <summary>
/// Gives the heap's slack back to the system when the game comes to rest after its heap has grown:
/// without it the collector keeps what a minute of play passed through (at 1440 x 2560 about 20 MiB
/// above what it holds), since a still screen allocates nothing that would make it collect.
/// </summary>
public sealed class RestTrim
{
    /// <summary>Growth of the committed heap since the last trim that the next rest gives back: a few clicks' worth.</summary>
    public const long Threshold = 8 << 20;

    readonly Func<long> _committed;
    readonly Action _trim;
    long _at;

    /// <param name="committed">Bytes the heap holds from the system now (tests give their own).</param>
    /// <param name="trim">What gives the memory back (tests give their own).</param>
    public RestTrim(Func<long>? committed = null, Action? trim = null)
    {
        _committed = committed ?? (() => GC.GetGCMemoryInfo().TotalCommittedBytes);
        _trim = trim ?? Trim;
        _at = _committed();
    }

    public int Trims { get; private set; }
    public TimeSpan Spent { get; private set; }

    /// <summary>
    /// A rest begins this long after the last frame: longer than an animation's pauses. Nothing moves
    /// on the screen then, so the collection's few milliseconds are not seen.
    /// </summary>
    public const double RestAfter = 1.0;
    double _drewAt;
    bool _looked;

    /// <summary>A frame was drawn at <paramref name="now"/> (seconds).</summary>
    public void Drew(double now) { _drewAt = now; _looked = false; }

    /// <summary>
    /// The loop waits with no frame to draw: once a rest has begun, the heap is looked at once, and
    /// trimmed if it has grown. True when it trimmed.
    /// </summary>
    public bool Idle(double now)
    {
        if (_looked || now - _drewAt < RestAfter) return false;
        _looked = true;
        if (_committed() - _at < Threshold) return false;
        long t0 = Stopwatch.GetTimestamp();
        _trim();
        Spent += Stopwatch.GetElapsedTime(t0);
        Trims++;
        _at = _committed();
        return true;
    }

    /// <summary>A trim made elsewhere (after start-up, after new art) counts as this one's.</summary>
    public void Trimmed() => _at = _committed();

    /// <summary>
    /// Only a collection that compacts and decommits gives the pages back (a plain full collection
    /// kept them all): 10-16 ms at 1440 x 2560, once in a minute of play there.
    /// </summary>
    static void Trim() => Native.ReleaseStartupMemory();
}
