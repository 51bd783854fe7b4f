namespace Boxfall;

/// <summary>
/// Colour indices 0 to 7 (the board text format and the solver's grid) against <see cref="BoxColor"/>:
/// 0-4 are the five colours of every mode, 5-7 the extra ones a board of more colours uses.
/// </summary>
public static class BoxColors
{
    public const int Max = 8;

    static readonly BoxColor[] ByIndex =
    {
        BoxColor.Blue, BoxColor.Green, BoxColor.Purple, BoxColor.Red, BoxColor.Yellow,
        BoxColor.Orange, BoxColor.Teal, BoxColor.Pink,
    };

    public static BoxColor FromIndex(int index) =>
        (uint)index < Max ? ByIndex[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "A colour index is 0 to 7.");

    /// <summary>The colour's index, or -1 for a stone, an empty cell or anything else.</summary>
    public static int ToIndex(BoxColor color) => color switch
    {
        >= BoxColor.Blue and <= BoxColor.Yellow => (int)color,
        >= BoxColor.Orange and <= BoxColor.Pink => (int)color - 2,
        _ => -1,
    };

    public static bool IsBox(BoxColor color) => ToIndex(color) >= 0;
}
