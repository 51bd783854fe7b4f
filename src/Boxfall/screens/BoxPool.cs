using Boxfall.Platform;

namespace Boxfall;

/// <summary>Board pieces: coloured boxes and stones.</summary>
public sealed class BoxPool : Behaviour
{
    public static ObjectPool Pool = null!;
    public override void Awake() => Pool = new ObjectPool(Node);
}
