using Boxfall.Platform;

namespace Boxfall;

/// <summary>Flying score labels.</summary>
public sealed class ScoreObjectPool : Behaviour
{
    public static ObjectPool Pool = null!;
    public override void Awake() => Pool = new ObjectPool(Node);
}
