namespace Boxfall;

/// <summary>What one move did to the board, in the order it happened.</summary>
public sealed class MoveOutcome
{
    /// <summary>The group, in the order its boxes leave (the order of the group search).</summary>
    public readonly List<Location> Removed = new();
    /// <summary>The points of each box of <see cref="Removed"/>, in the same order.</summary>
    public readonly List<int> BoxPoints = new();
    /// <summary>Stones next to the group that counted down, and those of them that crumbled.</summary>
    public readonly List<Location> StonesHit = new(), StonesCrumbled = new();
    /// <summary>Every box that fell or closed up, with its net move.</summary>
    public readonly List<BoxMove> Moves = new();
    /// <summary>Cells given new boxes (Classic refill; the Survival refill after a stuck board).</summary>
    public readonly List<Location> Refilled = new();
    /// <summary>Boxes turned to stone because the Survival board had no move left.</summary>
    public readonly List<Location> Petrified = new();
    public int Points;
    /// <summary>The part of <see cref="Points"/> paid for clearing the board (standard rules), 0 otherwise.</summary>
    public int ClearBonus;
    public bool GiftBroken;
    /// <summary>No move is left (after the Survival refill, when it ran).</summary>
    public bool Lost;

    public void Clear()
    {
        Removed.Clear(); BoxPoints.Clear(); StonesHit.Clear(); StonesCrumbled.Clear(); Moves.Clear(); Refilled.Clear(); Petrified.Clear();
        Points = 0; ClearBonus = 0; GiftBroken = false; Lost = false;
    }
}
