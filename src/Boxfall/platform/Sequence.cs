using System.Collections;

namespace Boxfall.Platform;

/// <summary>Handle of a running Sequence.</summary>
public sealed class Sequence
{
    internal IEnumerator? Routine;
    internal Behaviour? Owner;
    /// <summary>The board or game this work belongs to, if any.</summary>
    public WorkScope? Scope { get; internal set; }
    internal double ResumeAt;
    internal long YieldFrame;
    internal bool Done;
    internal readonly Engine Engine;
    public readonly string Name;

    internal Sequence(Engine engine, Behaviour? owner, IEnumerator routine)
    {
        Engine = engine; Owner = owner; Routine = routine;
        Name = routine.GetType().Name;
    }

    public bool IsRunning => !Done;

    /// <summary>Ends the Sequence; its iterator is disposed, so pending <c>finally</c> blocks run now.</summary>
    public void Stop()
    {
        if (Done) return;
        Done = true;
        if (Owner != null) Owner.RunningSequences--;
        // Stopped from inside its own step: the iterator is disposed once it has yielded.
        if (_stepping) return;
        var r = Routine;
        Routine = null;
        Dispose(r);
    }

    bool _stepping;

    void Dispose(IEnumerator? r)
    {
        if (r is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) { Engine.Log?.Log("sequence " + Name + " failed: " + e.Message); }
    }

    /// <summary>Runs one step. Returns false when the routine has finished.</summary>
    internal void Step()
    {
        // A finished Sequence is never stepped again.
        if (Routine is not { } routine) return;
        bool more;
        var outer = Engine.CurrentScope;
        Engine.CurrentScope = Scope;
        _stepping = true;
        try { more = routine.MoveNext(); }
        catch (Exception e)
        {
            // A broken Sequence must never take the frame loop down with it.
            Engine.Log?.Log("sequence " + Name + " failed: " + e.Message);
            more = false;
        }
        _stepping = false;
        Engine.CurrentScope = outer;
        if (Done)
        {
            // Stopped from inside: now that it has yielded, its finally blocks can run.
            Routine = null;
            if (more) Dispose(routine);
            return;
        }
        if (!more) { Stop(); return; }
        YieldFrame = Engine.Ticks;
        ResumeAt = routine.Current is WaitSeconds w ? Engine.SequenceTime + w.Seconds : Engine.SequenceTime;
    }

    public override string ToString() => Name + (Done ? " (done)" : "");
}
