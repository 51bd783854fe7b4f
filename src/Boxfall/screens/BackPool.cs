using Boxfall.Platform;

namespace Boxfall;

/// <summary>Nothing spawns here; it is emptied on the way back to the start menu.</summary>
public sealed class BackPool : Behaviour
{
    public static ObjectPool Pool = null!;
    public override void Awake() => Pool = new ObjectPool(Node);
}
