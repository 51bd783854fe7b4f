namespace Boxfall.Settings;

/// <summary>
/// The eight box colours of each palette, by colour index (<see cref="BoxColors"/>: the blue, green,
/// purple, red and yellow slots of every mode, then the orange, teal and pink slots of boards of more
/// colours; each slot keeps its own shape mark whatever its colour). The colour-blind palettes were
/// picked so that every pair stays apart under a simulation of that vision; the last three of each
/// were searched for against the first five, which players already know.
/// </summary>
public static class Palettes
{
    public static readonly (byte R, byte G, byte B)[] Default =
    {
        (50, 140, 240), (70, 195, 80), (122, 48, 196), (235, 60, 50), (255, 205, 40),
        (253, 133, 5), (0, 255, 251), (225, 64, 204),
    };

    /// <summary>For red-green vision (deuteranopia and protanopia): light blue, off-white, violet, vermilion, lemon, pine, green, mauve.</summary>
    public static readonly (byte R, byte G, byte B)[] Deutan =
    {
        (170, 220, 255), (245, 245, 235), (160, 100, 255), (213, 94, 0), (240, 228, 66),
        (0, 125, 92), (0, 178, 110), (126, 92, 157),
    };

    /// <summary>For blue-yellow vision (tritanopia): sky, bluish green, brown, vermilion, lemon, lilac, plum, rose.</summary>
    public static readonly (byte R, byte G, byte B)[] Tritan =
    {
        (170, 220, 255), (0, 158, 115), (120, 60, 0), (213, 94, 0), (240, 228, 66),
        (183, 114, 255), (133, 55, 185), (243, 152, 189),
    };

    /// <summary>Far apart in lightness as well as hue.</summary>
    public static readonly (byte R, byte G, byte B)[] Contrast =
    {
        (86, 180, 233), (0, 90, 60), (245, 245, 235), (213, 94, 0), (255, 220, 0),
        (175, 54, 230), (251, 150, 161), (14, 145, 102),
    };

    /// <summary>The colours every mode deals: the first slots of each palette.</summary>
    public const int EveryMode = 5;

    /// <summary>
    /// What the boxes stand on: the stone, the board of the light theme and the board of the dark one.
    /// Every box colour must stand apart from each of them; they need not stand apart from each other.
    /// </summary>
    public static readonly (byte R, byte G, byte B)[] Surroundings = { (128, 128, 140), (40, 30, 90), (22, 19, 59) };

    public static (byte R, byte G, byte B)[] Of(string name) => name switch
    {
        "deutan" => Deutan, "tritan" => Tritan, "contrast" => Contrast, _ => Default,
    };
}
