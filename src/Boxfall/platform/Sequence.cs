using System.Collections;

namespace Boxfall.Platform;

/// <summary>Yield one of these from a Sequence to wait a number of seconds.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits for Sequences. Yield <c>null</c> to wait exactly one frame.</summary>
public static class Wait
{
    static readonly Dictionary<float, WaitSeconds> Cache = new();

    /// <summary>A cached wait; the same value always yields the same object, so steady play does not allocate.</summary>
    public static WaitSeconds Seconds(float s)
    {
        if (!Cache.TryGetValue(s, out var w)) Cache[s] = w = new WaitSeconds(s);
        return w;
    }

    public const object Frame = null;
}

/// <summary>Handle of a running Sequence.</summary>
public sealed class Sequence
{
    internal IEnumerator Routine;
    internal Behaviour Owner;
    internal double ResumeAt;
    internal long YieldFrame;
    internal bool Done;
    internal readonly Engine Engine;
    public readonly string Name;

    internal Sequence(Engine engine, Behaviour owner, IEnumerator routine)
    {
        Engine = engine; Owner = owner; Routine = routine;
        Name = routine.GetType().Name;
    }

    public bool IsRunning => !Done;

    public void Stop()
    {
        if (Done) return;
        Done = true;
        if (Owner != null) Owner.RunningSequences--;
        Routine = null;
    }

    /// <summary>Runs one step. Returns false when the routine has finished.</summary>
    internal void Step()
    {
        bool more;
        try { more = Routine.MoveNext(); }
        catch (Exception e)
        {
            // A broken Sequence must never take the frame loop down with it.
            Engine.Log?.Log("sequence " + Name + " failed: " + e.Message);
            Stop();
            return;
        }
        if (Done) return; // stopped from inside
        if (!more) { Stop(); return; }
        YieldFrame = Engine.Ticks;
        ResumeAt = Routine.Current is WaitSeconds w ? Engine.SequenceTime + w.Seconds : Engine.SequenceTime;
    }

    public override string ToString() => Name + (Done ? " (done)" : "");
}
