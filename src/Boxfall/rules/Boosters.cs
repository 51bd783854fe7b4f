using System.Numerics;
using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall;

/// <summary>How a booster's use is shown once the session has carried it out.</summary>
public enum BoosterShow
{
    /// <summary>Two pieces trade places.</summary>
    Slide,
    /// <summary>Pieces take the colours the board now has.</summary>
    Recolour,
    /// <summary>The picked cell's group breaks as a tap would break it, alone or not.</summary>
    Break,
    /// <summary>The whole board is laid out again as it was.</summary>
    Restore,
}

/// <summary>
/// One booster, everything about it the game needs in one row: what the player reads, its price,
/// where its stock is stored, how many cells it asks for, where its button sits and how its use
/// is shown. The rules of its use are <see cref="GameSession.UseBooster"/>'s.
/// </summary>
public sealed record BoosterKind(
    Item Id,
    string Name,
    int Price,
    string StockKey,
    /// <summary>Cells the player picks before it acts: 0 acts at once (Undo).</summary>
    int Picks,
    /// <summary>Whether a gift box's chest can hold it.</summary>
    bool InChest,
    /// <summary>Whether a run short of moves should hear of it before the out-of-moves panel.</summary>
    bool SavesABoard,
    /// <summary>The out-of-stock tip offers a video for it only while one is ready.</summary>
    bool TipNeedsVideo,
    BoosterShow Show,
    string Icon,
    Rgba Colour,
    /// <summary>The button's centre on the Casual HUD, canvas x.</summary>
    float ButtonX,
    /// <summary>Where the ring that marks it armed sits, in world units; unused by one that needs no pick.</summary>
    Vector3 RingAt);

/// <summary>The boosters of the Casual game, in the order of their <see cref="Item"/> numbers.</summary>
public static class Boosters
{
    public static readonly BoosterKind[] All =
    {
        new(Item.Switch, TextWrap.Msg("Switch"), 15, "Item 1", 2, true, true, true, BoosterShow.Slide, Art.IconSwitch, UI.Sky, 729, new(0.35f, 3.57f, 0)),
        new(Item.Change1, TextWrap.Msg("Change"), 20, "Item 2", 1, true, true, true, BoosterShow.Recolour, Art.IconChange1, UI.Violet, 855, new(1.19f, 3.64f, 0)),
        new(Item.Break, TextWrap.Msg("Break"), 30, "Item 3", 1, true, true, true, BoosterShow.Break, Art.IconBreak, UI.Orange, 982, new(2.04f, 3.57f, 0)),
        new(Item.Undo, TextWrap.Msg("Undo"), 10, "Item 4", 0, false, false, false, BoosterShow.Restore, Art.IconUndo, UI.Teal, 603, Vector3.Zero),
    };

    public static int Count => All.Length;

    public static bool Valid(int id) => id >= 0 && id < All.Length;

    public static BoosterKind Of(Item id) => All[(int)id];

    /// <summary>The booster's name (untranslated), or "booster" for a number that is none.</summary>
    public static string Name(int id) => Valid(id) ? All[id].Name : "booster";

    /// <summary>The boosters from left to right on the bar: number keys 1, 2, ... follow this order.</summary>
    public static Item[] LeftToRight()
    {
        var items = All.Select(b => b.Id).ToArray();
        Array.Sort(items, (a, b) => Of(a).ButtonX.CompareTo(Of(b).ButtonX));
        return items;
    }

    /// <summary>Those a gift box's chest can hold.</summary>
    public static Item[] ChestHolds() => All.Where(b => b.InChest).Select(b => b.Id).ToArray();
}
