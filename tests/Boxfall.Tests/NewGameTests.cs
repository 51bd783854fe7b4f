using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>A new game starts clean of what the last one left behind.</summary>
public class NewGameTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARevivedGameDoesNotCarryItsReviveIntoTheNext(bool replay)
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.Game.revived = true;
        if (replay) g.Game.Replay(); else g.Game.ChangeRestart();
        g.Run(5.5);
        Boards.Set(g, Boards.NoMove);
        Boards.PostLost();
        g.Run(1.5);
        Assert.True(Boards.Shown(UIIngame.instance.lostMenu)); // the offer is back
    }

    [Fact]
    public void PiecesReusedAfterAnInterruptedDropStillFollowTheBoard()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.Game.Replay();
        g.Run(2.4); // the new board has spawned, most pieces still wait above it
        g.Game.Display();
        g.Frames(2);
        Assert.All(g.Pieces(), p => Assert.True(p.canMove));
    }

    [Fact]
    public void AGreyedUndoKeyIsRefusedLikeItsButton()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        var before = (BoxColor[,])g.Game.BoxMatrix.Clone();
        int stock = CasualGameManager.instance.GetItem4();
        g.Key(Key.U);
        Assert.Equal(stock, CasualGameManager.instance.GetItem4());
        Assert.Equal(before, g.Game.BoxMatrix);
    }
}

public class SoundSwitchTests
{
    [Fact]
    public void WithSoundOffBreaksSpawnNoPlayersThatCouldNeverReturn()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Classic);
        g.Key(Key.M); // sound off: the sound pool is hidden
        int before = SoundPool.soundPool.Holder.Children.Count;
        for (int i = 0; i < 20; i++) g.Game.SpawnAudio(Scene.Art.Break);
        g.Run(1);
        Assert.Equal(before, SoundPool.soundPool.Holder.Children.Count);
        Assert.False(SoundPool.soundPool.Holder.ActiveInHierarchy);

        g.Key(Key.M); // and back on, sounds play and return
        g.Game.SpawnAudio(Scene.Art.Break);
        Assert.Equal(1, SoundPool.soundPool.ActiveCount);
        g.Run(1);
        Assert.Equal(0, SoundPool.soundPool.ActiveCount);
    }
}
