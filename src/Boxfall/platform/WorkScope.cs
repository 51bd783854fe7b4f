using System.Collections;

namespace Boxfall.Platform;

/// <summary>
/// Owns the work started for one board or one game: its Sequences and the settle actions that put
/// things straight when the work is cut short. Ending the scope stops every Sequence it owns (their
/// <c>finally</c> blocks run, so a flag set for an animation is cleared where it was set), ends its
/// child scopes, then runs its settle actions once. Work started after the end never runs.
/// </summary>
public sealed class WorkScope
{
    public readonly string Name;
    public readonly WorkScope? Parent;
    readonly List<Sequence> _sequences = new();
    readonly List<WorkScope> _children = new();
    readonly List<Action> _settle = new();

    public bool Ended { get; private set; }

    public WorkScope(string name, WorkScope? parent = null)
    {
        Name = name;
        Parent = parent;
        if (parent == null) return;
        if (parent.Ended) Ended = true;
        else parent._children.Add(this);
    }

    internal void Adopt(Sequence s)
    {
        // Finished ones go when the list would grow: a board starts hundreds of slides.
        if (_sequences.Count == _sequences.Capacity)
            _sequences.RemoveAll(static q => q.Done);
        _sequences.Add(s);
    }

    /// <summary>Runs when the scope ends, after its Sequences have stopped; at once if it already has.</summary>
    public void OnEnd(Action settle)
    {
        if (settle == null) return;
        if (Ended) { settle(); return; }
        _settle.Add(settle);
    }

    /// <summary>A callback that does nothing once the scope has ended (ad answers, for instance).</summary>
    public Action Bind(Action a) => () => { if (!Ended) a(); };

    public Action<T> Bind<T>(Action<T> a) => v => { if (!Ended) a(v); };

    public void End()
    {
        if (Ended) return;
        Ended = true;
        for (int i = 0; i < _sequences.Count; i++) _sequences[i].Stop();
        _sequences.Clear();
        // Backwards: each child takes itself out of this list as it ends.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].End();
        _children.Clear();
        for (int i = 0; i < _settle.Count; i++) _settle[i]();
        _settle.Clear();
        Parent?._children.Remove(this);
    }

    public override string ToString() => Name + (Ended ? " (ended)" : "");
}
