using Boxfall.Platform;

namespace Boxfall;

/// <summary>Board pieces: coloured boxes and stones.</summary>
public sealed class BoxPool : Behaviour
{
    public static ObjectPool Pool = null!;
    public override void Awake() => Pool = new ObjectPool(Node);
}

/// <summary>Nothing spawns here; it is emptied on the way back to the start menu.</summary>
public sealed class BackPool : Behaviour
{
    public static ObjectPool Pool = null!;
    public override void Awake() => Pool = new ObjectPool(Node);
}

/// <summary>Break effects and the booster selection effect.</summary>
public sealed class EffectPool : Behaviour
{
    public static ObjectPool Pool = null!;
    public override void Awake() => Pool = new ObjectPool(Node);
}

/// <summary>Flying score labels.</summary>
public sealed class ScoreObjectPool : Behaviour
{
    public static ObjectPool Pool = null!;
    public override void Awake() => Pool = new ObjectPool(Node);
}

/// <summary>One-shot sound players.</summary>
public sealed class SoundPool : Behaviour
{
    public static ObjectPool soundPool = null!;
    public override void Awake() => soundPool = new ObjectPool(Node);
}

/// <summary>Published for the scene; nothing uses it.</summary>
public sealed class UIPool : Behaviour
{
    public static ObjectPool pool = null!;
    public override void Awake() => pool = new ObjectPool(Node);
}
