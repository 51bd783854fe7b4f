namespace Boxfall;

/// <summary>What a booster did to the board, for the scene to show and the store to keep.</summary>
public sealed class BoosterOutcome
{
    public Item Used;
    public BoosterShow Show;
    /// <summary>The cells the player picked, in the order picked.</summary>
    public readonly List<Location> Cells = new();
    /// <summary>The colour a Change gave its cell.</summary>
    public BoxColor NewColour;
    /// <summary>Where the gift box is afterwards (<see cref="Location.None"/>: none).</summary>
    public Location Gift = Location.None;
    internal readonly List<Location> Scratch = new();

    public void Clear()
    {
        Cells.Clear();
        Scratch.Clear();
        NewColour = default;
        Gift = Location.None;
    }
}
