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
    public Sequence StartSequence(IEnumerator routine) => Engine.StartSequence(this, routine);

    /// <summary>Starts a Sequence owned by this behaviour that also belongs to a board or game.</summary>
    public Sequence StartSequence(IEnumerator routine, WorkScope? scope) => Engine.StartSequence(this, routine, scope);
}
