using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class SceneSmokeTests
{
    [Fact]
    public void CasualBoardDropsInAndMatchesTheGrid()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        Assert.Equal(100, g.Pieces().Count());
        foreach (var p in g.Pieces())
        {
            var want = g.Game.CellPosition(p.vt.x, p.vt.y);
            Assert.True(Vector3Near(want, p.Node.Position), $"{p.vt} at {p.Node.Position} not {want}");
            Assert.Equal((int)g.Game.BoxMatrix[p.vt.x, p.vt.y], Array.IndexOf(g.Game.Box, p.Node.Template));
        }
    }

    static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => (a - b).Length() < 1e-4f;
}
