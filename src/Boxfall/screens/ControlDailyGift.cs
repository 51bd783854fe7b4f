using Boxfall.Platform;

namespace Boxfall;

public sealed class ControlDailyGift : Behaviour
{
    public Picture checkImage = null!;
    /// <summary>Marks the day a claim now would give.</summary>
    public Node today = null!;
}
