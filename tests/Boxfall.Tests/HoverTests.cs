using System.Numerics;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class HoverTests
{
    // Casual 10 x 10, top row first: three reds at the top left, a lone yellow, a blue pair.
    static readonly string[] Board =
    {
        "RRRGBGBGBG",
        "GBGBGBGBGB",
        "BGBGBGBGBG",
        "GBGBGBGBGB",
        "BGBGYGBGBG",
        "GBGBGBGBGB",
        "BGBGBGBGBG",
        "GBGBGBGBGB",
        "BGBGBGBGBG",
        "RRGBGBGBGB",
    };

    static HeadlessGame Casual()
    {
        var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.SetBoard(Board);
        g.Frames(2);
        return g;
    }

    static BoardHover Hover(HeadlessGame g) => g.E.WorldRoot.Child("BoardHover").Require<BoardHover>();

    static void PointAt(HeadlessGame g, int x, int y)
    {
        g.E.PointerMove(Engine.WorldToCanvas(g.Game.CellPosition(x, y)));
        g.Frames(1);
    }

    static string Cells(BoardHover h) => string.Join(" ", h.Group.Select(c => c.x + "," + c.y));

    public static TheoryData<int, int, int, string> Cases => new()
    {
        // Row 9 is the top row. The group is listed in the order the tap would break it.
        { 9, 1, 45, "9,1 9,0 9,2" },
        { 9, 0, 45, "9,0 9,1 9,2" },
        { 0, 0, 20, "0,0 0,1" },
        // A lone box shows nothing.
        { 5, 4, 0, "" },
        { 4, 4, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGroupUnderThePointerIsHighlightedWithItsPoints(int x, int y, int points, string cells)
    {
        using var g = Casual();
        PointAt(g, x, y);

        var h = Hover(g);
        Assert.Equal(points, h.Points);
        Assert.Equal(cells, Cells(h));
        var marks = g.E.WorldRoot.Child("GroupHighlight").Require<GroupHighlight>();
        Assert.Equal(points > 0, marks.Node.ActiveSelf);
        Assert.Equal(points > 0 ? "+" + points : "", marks.Figure);
    }

    [Fact]
    public void TheKeyboardCursorShowsTheSameAndTheLastMovedWins()
    {
        using var g = Casual();
        var h = Hover(g);
        g.Key(Key.Right); // shows the cursor at [0, 0]
        g.Frames(1);
        Assert.Equal(20, h.Points);
        g.Key(Key.Right); g.Key(Key.Right);
        g.Frames(1);
        Assert.Equal(0, h.Points);

        PointAt(g, 9, 2);
        Assert.Equal(45, h.Points);
        g.Key(Key.Left); g.Key(Key.Left);
        g.Frames(1);
        Assert.Equal("0,0 0,1", Cells(h));
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "a world node moves", false }, { "a world node hides", false }, { "a world picture grows", false },
        { "a UI node moves", true }, { "a UI node hides", true }, { "a UI picture grows", true }, { "a change of no known tree", true },
    };

    /// <summary>The hover's hit test of the UI is made again for changes of the UI, not for pieces falling.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyChangesOfTheUITellTheUIHitTestToLookAgain(string change, bool ui)
    {
        var e = new Engine();
        var world = e.CreateWorldNode("piece");
        var wp = world.Add<Picture>();
        var panel = e.CreateUINode("panel");
        var up = panel.Add<Picture>();
        long before = e.UIChanges, scene = e.SceneChanges;
        switch (change)
        {
            case "a world node moves": world.LocalPosition = new Vector3(1, 2, 0); break;
            case "a world node hides": world.SetActive(false); break;
            case "a world picture grows": wp.Size = new Vector2(3, 3); break;
            case "a UI node moves": panel.LocalPosition = new Vector3(10, 20, 0); break;
            case "a UI node hides": panel.SetActive(false); break;
            case "a UI picture grows": up.Size = new Vector2(30, 30); break;
            case "a change of no known tree": e.MarkDirty(); break;
        }
        Assert.True(e.SceneChanges > scene, change);
        Assert.Equal(ui, e.UIChanges > before);
    }

    public static TheoryData<string> Blocks => new() { "pause", "help", "booster", "break", "gift", "home" };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void NothingIsHighlightedWhileTapsAreBlocked(string block)
    {
        using var g = Casual();
        var h = Hover(g);
        PointAt(g, 9, 1);
        Assert.Equal(45, h.Points);

        switch (block)
        {
            case "pause": g.Key(Key.P); break;
            case "help": g.Key(Key.F1); break;
            case "booster":
                g.Root.Casual.SetStock(Item.Change1, 1);
                g.Root.Items.UseItem((int)Item.Change1);
                break;
            case "break": g.TapCell(0, 0); break;
            case "gift": g.Root.CasualHud.OpenGift(); break;
            case "home": g.Key(Key.H); break;
        }
        g.Frames(1);
        PointAt(g, 9, 1);
        Assert.Equal(0, h.Points);
        Assert.False(g.E.WorldRoot.Child("GroupHighlight").ActiveSelf);
    }

    [Fact]
    public void AfterABreakTheHoverShowsTheGroupNowUnderThePointer()
    {
        using var g = Casual();
        var h = Hover(g);
        PointAt(g, 9, 1);
        g.TapCell(9, 1);
        Assert.Equal(0, h.Points);
        g.Run(2);
        // The reds are gone; the column closed up and the pointer rests on what fell in.
        Assert.False(g.Game.TapsBlocked);
        int expected = g.Game.GroupAt(9, 1, new List<Location>());
        Assert.Equal(expected, h.Points);
    }

    [Fact]
    public void MovingWithinOneGroupOrOverALoneBoxDrawsNothingNew()
    {
        using var g = Casual();
        PointAt(g, 9, 0);
        g.Run(3);
        g.E.ClearDirty();
        g.Frames(1);
        Assert.False(g.E.Dirty, "at rest");
        PointAt(g, 9, 2);
        Assert.False(g.E.Dirty, "same group, new cell");
        PointAt(g, 5, 4);
        Assert.True(g.E.Dirty, "the highlight went away");
        g.E.ClearDirty();
        PointAt(g, 4, 4);
        g.E.PointerLeave();
        g.Frames(3);
        Assert.False(g.E.Dirty, "lone boxes and leaving show nothing new");
    }
}
