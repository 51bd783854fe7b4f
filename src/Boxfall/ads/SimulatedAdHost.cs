using Boxfall.Platform;

namespace Boxfall.Ads;

/// <summary>Owns the simulated SDK's Sequences, so its events come from the frame loop.</summary>
public sealed class SimulatedAdHost : Behaviour
{
}
