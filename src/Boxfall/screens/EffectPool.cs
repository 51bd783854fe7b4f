using Boxfall.Platform;

namespace Boxfall;

/// <summary>Break effects and the booster selection effect.</summary>
public sealed class EffectPool : Behaviour
{
    public static ObjectPool Pool = null!;
    public override void Awake() => Pool = new ObjectPool(Node);
}
