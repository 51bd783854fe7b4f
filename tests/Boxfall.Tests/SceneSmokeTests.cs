/*
 * Drives the game through HeadlessGame and checks the resulting scene: where pieces stand, which
 * picture each shows, what the entry banner says and that a throwing handler does not stop play.
 * Each test builds its own game, feeds it a mode start, key, click or tap, and runs game time
 * where the outcome needs it. The assertions then compare scene nodes with BoxMatrix, which holds
 * the colour of each cell.
 */
using Boxfall.Platform;
using Boxfall.Scene;
using Xunit;

namespace Boxfall.Tests;

public class SceneSmokeTests
{
    [Fact]
    public void CasualBoardDropsInAndMatchesTheGrid()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        // Checked before the loop, which would pass without testing anything if there were no
        // pieces.
        Assert.Equal(100, g.Pieces().Count());
        foreach (var p in g.Pieces())
        {
            var want = g.Game.CellPosition(p.cell.x, p.cell.y);
            Assert.True(Vector3Near(want, p.Node.Position), $"{p.cell} at {p.Node.Position} not {want}");
            // A colour's number is also the index of its template in Box, so this catches a piece
            // built from the wrong template.
            Assert.Equal((int)g.Game.BoxMatrix[p.cell.x, p.cell.y], Array.IndexOf(g.Game.Box, p.Node.Template));
        }
    }

    static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => (a - b).Length() < 1e-4f;
}

public class FaultToleranceTests
{
    /// <summary>A broken handler is logged; the frame loop and the rest of the game go on.</summary>
    [Fact]
    public void AFaultInAHandlerIsLoggedAndPlayGoesOn()
    {
        using var g = new HeadlessGame();
        var node = g.E.CreateUINode("Broken");
        node.LocalPosition = new System.Numerics.Vector3(540, 960, 0);
        var pic = node.Add<Picture>();
        pic.Size = new System.Numerics.Vector2(2000, 3000);
        pic.RaycastTarget = true;
        node.Add<Button>().AddListener(() => throw new InvalidOperationException("boom"));
        // The two handlers throw different messages, so the log shows whether both input routes,
        // click and key, reached their handler.
        node.Add<KeyBinding>().Bind(Key.Q, () => throw new InvalidOperationException("bang"));
        g.E.FlushAwake();

        g.Click("Broken");
        g.Key(Key.Q);
        Assert.Contains(g.Log.Lines, l => l.Contains("boom"));
        Assert.Contains(g.Log.Lines, l => l.Contains("bang"));

        // Removes the throwing handlers and the large picture before a new board is started in the
        // same game.
        node.Destroy();
        g.StartMode(GameMode.Classic);
        Assert.Equal(144, g.Pieces().Count());
    }
}

public class EntryBannerTests
{
    [Theory]
    [InlineData(GameMode.Casual, "Level 1", "Target 1000")]
    [InlineData(GameMode.Classic, "Classic", "Best 0")]
    [InlineData(GameMode.Survival, "Survival", "Best 0")]
    public void TheBannerNamesTheBoardAndLeavesBeforeItDrops(GameMode mode, string title, string subtitle)
    {
        using var g = new HeadlessGame();
        // The mode is started by its key and time is run by hand, because after StartMode the
        // other tests find the pieces already in place.
        g.Key(mode == GameMode.Casual ? Key.D1 : mode == GameMode.Classic ? Key.D2 : Key.D3);
        var banner = g.E.UIRoot.Child("EntryBanner");
        g.Run(0.5);
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(title, banner.Child("Title").Require<TextLabel>().Text);
        Assert.Equal(subtitle, banner.Child("Subtitle").Require<TextLabel>().Text);
        g.Run(1.75); // 2.25 s: just before the pieces appear
        // ActiveSelf shows that the banner itself was switched off, not merely hidden by a parent.
        Assert.False(banner.ActiveSelf);
        Assert.Empty(g.Pieces());
    }

    [Fact]
    public void A_Custom_board_is_announced_as_Custom_with_the_best_of_its_configuration()
    {
        using var g = new HeadlessGame();
        var setup = new CustomSetup(9, 7, 4, ScoreRules.Standard, 3);
        // The record's setup text goes through WithNumber(8) while the board starts from the plain
        // setup; the best of 420 must still be found.
        g.E.Records.Add(new GameRecord(ControlGame.CustomMode, 420, null, "2026-12-20T10:00:00") { Setup = setup.WithNumber(8).Text });
        g.Game.StartCustom(setup);
        var banner = g.E.UIRoot.Child("EntryBanner");
        g.Run(0.5);
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal("Custom", banner.Child("Title").Require<TextLabel>().Text);
        Assert.Equal("Best 420", banner.Child("Subtitle").Require<TextLabel>().Text);
    }
}

public class MoreColoursSceneTests
{
    [Fact]
    public void ABoardOfEightColoursShowsEachInItsOwnPictureAndBreaksItsGroups()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        // Checkered so no two neighbours match, but for an orange pair, a teal pair and a pink pair.
        var rows = new string[10];
        // Neighbours along a row are 1 apart in the palette and neighbours across rows 3 apart;
        // neither is a multiple of 8, so they differ.
        for (int r = 0; r < 10; r++)
            rows[r] = new string(Enumerable.Range(0, 10).Select(y => "BGPRYOTK"[(r * 3 + y) % 8]).ToArray());
        rows[9] = "OOTTKKBGPR";
        g.SetBoard(rows);
        foreach (var p in g.Pieces())
            Assert.Equal(Art.Boxes[(int)g.Game.BoxMatrix[p.cell.x, p.cell.y]], p.sprite.Sprite);
        // The three extra colours have values above Space, so the filter drops the others, and
        // Order sorts by enum value to match the expected array.
        Assert.Equal(new[] { BoxColor.Orange, BoxColor.Teal, BoxColor.Pink },
            g.Pieces().Select(p => g.Game.BoxMatrix[p.cell.x, p.cell.y]).Where(c => c > BoxColor.Space).Distinct().Order());

        // The last string is the row at x = 0, so columns 4, 2 and 0 start the K, T and O pairs.
        foreach (var y in new[] { 4, 2, 0 })
        {
            var colour = g.Game.BoxMatrix[0, y];
            int before = g.Game.BoxMatrix.Cast<BoxColor>().Count(c => c == colour);
            g.TapCell(0, y);
            g.Run(3);
            Assert.Equal(before - 2, g.Game.BoxMatrix.Cast<BoxColor>().Count(c => c == colour));
        }
        // Three pairs at 20 points each give 60.
        Assert.Equal(3 * 20, g.Game.Session.Score);
    }
}
