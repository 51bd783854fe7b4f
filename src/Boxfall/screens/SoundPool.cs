using Boxfall.Platform;

namespace Boxfall;

/// <summary>One-shot sound players.</summary>
public sealed class SoundPool : Behaviour
{
    public static ObjectPool soundPool = null!;
    public override void Awake() => soundPool = new ObjectPool(Node);
}
