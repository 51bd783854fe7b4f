using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>Whether a card of the open panel has been picked.</summary>
public sealed class CoinPanelState : Behaviour
{
    public bool Picked;
    /// <summary>The card Left and Right point at.</summary>
    public int Focus = -1;
}
