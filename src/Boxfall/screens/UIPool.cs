using Boxfall.Platform;

namespace Boxfall;

/// <summary>Published for the scene; nothing uses it.</summary>
public sealed class UIPool : Behaviour
{
    public static ObjectPool pool = null!;
    public override void Awake() => pool = new ObjectPool(Node);
}
