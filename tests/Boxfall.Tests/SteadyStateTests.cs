using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class SteadyStateTests
{
    /// <summary>Once a break has settled, frames without input allocate nothing: board, pause and start menu.</summary>
    [Theory]
    [InlineData(GameMode.Casual)]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Survival)]
    public void IdleFramesAllocateNothing(GameMode mode)
    {
        using var g = new HeadlessGame();
        g.StartMode(mode);
        var (x, y) = FirstPair(g.Game);
        g.TapCell(x, y);
        Assert.False(g.Game.canClick);
        g.Run(10);
        Assert.Equal(0, g.E.RunningSequenceCount);

        Assert.Equal(0, BytesOver(g, 600));
        g.Key(Key.P);
        Assert.True(g.Game.isPause);
        Assert.Equal(0, BytesOver(g, 600));
        g.Key(Key.P);
        g.Key(Key.H);
        g.Run(10);
        Assert.Equal(0, BytesOver(g, 600));
    }

    static long BytesOver(HeadlessGame g, int frames)
    {
        g.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    static (int, int) FirstPair(ControlGame game)
    {
        var m = game.BoxMatrix;
        for (int x = 0; x < game.size; x++)
            for (int y = 0; y + 1 < game.size; y++)
                if (m[x, y] == m[x, y + 1] && m[x, y] < BoxColor.Stone) return (x, y);
        for (int x = 0; x + 1 < game.size; x++)
            for (int y = 0; y < game.size; y++)
                if (m[x, y] == m[x + 1, y] && m[x, y] < BoxColor.Stone) return (x, y);
        throw new InvalidOperationException("no pair on the board");
    }
}
