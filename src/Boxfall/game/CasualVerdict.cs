namespace Boxfall;

/// <summary>What a Casual board without a move comes to.</summary>
public enum CasualVerdict
{
    /// <summary>The target is reached: the level pays and the next one starts.</summary>
    Passed,
    /// <summary>Short of the target with the run's revive unused: it is offered.</summary>
    OfferRevive,
    /// <summary>Short of the target, revive spent: the run is over.</summary>
    RunOver,
}
