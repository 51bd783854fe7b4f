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
        Boards.PostLost(g);
        g.Run(1.5);
        Assert.True(Boards.Shown(g.Root.Ingame.lostMenu)); // the offer is back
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
        int stock = g.Root.Casual.ReadStock(Item.Undo);
        g.Key(Key.U);
        Assert.Equal(stock, g.Root.Casual.ReadStock(Item.Undo));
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
        int before = g.Root.SoundPool.Holder.Children.Count;
        for (int i = 0; i < 20; i++) g.Game.SpawnAudio(Scene.Art.Break);
        g.Run(1);
        Assert.Equal(before, g.Root.SoundPool.Holder.Children.Count);
        Assert.False(g.Root.SoundPool.Holder.ActiveInHierarchy);

        g.Key(Key.M); // and back on, sounds play and return
        g.Game.SpawnAudio(Scene.Art.Break);
        Assert.Equal(1, g.Root.SoundPool.ActiveCount);
        g.Run(1);
        Assert.Equal(0, g.Root.SoundPool.ActiveCount);
    }

    /// <summary>Keeps which clips are sounding: a voice starts with Play and ends with Stop.</summary>
    sealed class VoiceLog : IAudio
    {
        public readonly Dictionary<int, string> Sounding = new();
        public readonly List<string> Played = new();
        int _next;
        public int Play(AudioClip clip, bool loop) { Played.Add(clip.Name); Sounding[++_next] = clip.Name; return _next; }
        public void Stop(int voice) => Sounding.Remove(voice);
        public bool MusicOn => Sounding.ContainsValue(Scene.Art.Music.Name);
    }

    static IEnumerable<ControlAudio> Switches(Node n)
    {
        var own = n.Get<ControlAudio>();
        if (own != null) yield return own;
        foreach (var c in n.Children)
            foreach (var s in Switches(c)) yield return s;
    }

    /// <summary>Every button of the switch (start menu, pause panel) shows the same icon.</summary>
    static void AssertIcons(HeadlessGame g, bool music, bool on)
    {
        var all = Switches(g.E.UIRoot).Where(s => s.isMusic == music).ToList();
        Assert.True(all.Count >= 2, "the switch has a button on the menu and on the pause panel");
        Assert.All(all, s => Assert.Equal(on ? s.On : s.Off, s.picture.Sprite));
    }

    [Fact]
    public void TheMusicKeyStopsAndRestartsTheMusicAndEveryMusicButtonFollows()
    {
        var audio = new VoiceLog();
        using var g = new HeadlessGame(audio: audio);
        g.Frames(1);
        Assert.True(audio.MusicOn);
        AssertIcons(g, music: true, on: true);

        g.Key(Key.B);
        Assert.False(audio.MusicOn);
        AssertIcons(g, music: true, on: false);
        AssertIcons(g, music: false, on: true);

        g.StartMode(GameMode.Classic);
        Assert.False(audio.MusicOn);
        g.Key(Key.B);
        Assert.True(audio.MusicOn);
        AssertIcons(g, music: true, on: true);
    }

    [Fact]
    public void TheSoundKeySilencesBreaksButNotTheMusic()
    {
        var audio = new VoiceLog();
        using var g = new HeadlessGame(audio: audio);
        g.StartMode(GameMode.Classic);
        g.Key(Key.M);
        AssertIcons(g, music: false, on: false);
        AssertIcons(g, music: true, on: true);
        int played = audio.Played.Count;
        g.Game.SpawnAudio(Scene.Art.Break);
        Assert.Equal(played, audio.Played.Count);
        Assert.True(audio.MusicOn);

        g.Key(Key.M);
        AssertIcons(g, music: false, on: true);
        g.Game.SpawnAudio(Scene.Art.Break);
        Assert.Equal(Scene.Art.Break.Name, audio.Played[^1]);
    }
}
