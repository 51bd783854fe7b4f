using System.Collections;

namespace Boxfall.Platform;

/// <summary>
/// A behaviour on a node. Hooks: <see cref="Awake"/> once when created, <see cref="Start"/>
/// once at the first frame its node is active, <see cref="Update"/> every frame while active.
/// </summary>
public abstract class Behaviour
{
    public Node Node { get; private set; } = null!;
    public Engine Engine => Node.Engine;
    internal bool Awoken, Started;
    internal int RunningSequences;
    /// <summary>Set by behaviours that do per-frame work; others skip the update list.</summary>
    protected virtual bool WantsUpdate => false;
    internal bool NeedsUpdate => WantsUpdate;

    internal void Attach(Node node) => Node = node;

    /// <summary>Sets a field that is drawn, marking the node when it changes: a renderer plans only marked frames.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Node?.Engine.MarkDirty(Node);
    }

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    /// <summary>Called when the node becomes active in the hierarchy (also the first time).</summary>
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    /// <summary>Called when the node is destroyed.</summary>
    public virtual void OnDestroy() { }

    public bool IsActive => Node.ActiveInHierarchy;

    /// <summary>Starts a Sequence owned by this behaviour: its first step runs now.</summary>
    /// <summary>A text the player reads, in the scene's language.</summary>
    protected string T(string msgid) => Engine.Text.Get(msgid);
    /// <summary>A text that shows a number, in the plural form the language wants.</summary>
    protected string N(string singular, string plural, long n, params string[] more) => Engine.Text.N(singular, plural, n, more);
    /// <summary>A text with "{0}", "{1}" ... filled in.</summary>
    protected string F(string msgid, params string[] args) => Engine.Text.F(msgid, args);

    public Sequence StartSequence(IEnumerator routine) => Engine.StartSequence(this, routine);

    /// <summary>Starts a Sequence owned by this behaviour that also belongs to a board or game.</summary>
    public Sequence StartSequence(IEnumerator routine, WorkScope? scope) => Engine.StartSequence(this, routine, scope);
}
