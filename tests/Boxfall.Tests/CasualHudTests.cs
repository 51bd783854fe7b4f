using Boxfall.Ads;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Answers 0, 1, ..., 99 in turn to the 0-99 draws and leaves every other draw to a seeded generator.</summary>
sealed class CyclePercentRandom : IRandom
{
    readonly SeededRandom _rest = new(3);
    int _next;
    public int Range(int a, int b) => a == 0 && b == 100 ? _next++ % 100 : _rest.Range(a, b);
}

/// <summary>The Casual HUD's offers: gift box, gift popup, reward coins, booster tip, and the score refresh.</summary>
public class CasualHudTests
{
    static CasualGameManager Rec(HeadlessGame g) => g.Root.Casual;
    static UICasual Hud(HeadlessGame g) => g.Root.CasualHud;
    static SimulatedAdSdk Sdk(HeadlessGame g) => (SimulatedAdSdk)g.Root.Ads.sdk!;

    /// <summary>A Casual game on the simulated ads; with <paramref name="fill"/> a rewarded video is ready.</summary>
    static HeadlessGame Casual(bool fill, IRandom? random = null)
    {
        var g = new HeadlessGame(adsFill: fill, random: random);
        g.StartMode(GameMode.Casual);
        g.Run(1);
        Assert.Equal(fill, g.Root.Ads.IsRewardVideoAvailable());
        return g;
    }

    /// <summary>Deals <paramref name="n"/> new Casual boards and counts those that carry a gift.</summary>
    static int BoardsWithAGift(HeadlessGame g, int n)
    {
        int gifts = 0;
        for (int i = 0; i < n; i++)
        {
            Rec(g).giftBox = Location.None;
            Rec(g).map[0][0] = BoxColor.Space; // no saved board: the next one is dealt
            g.Game.CreateMap();
            if (Rec(g).giftBox != Location.None)
            {
                gifts++;
                Assert.True(g.Game.InGrid(Rec(g).giftBox));
            }
        }
        return gifts;
    }

    [Theory]
    [InlineData(true, 47)]
    [InlineData(false, 0)]
    public void ANewBoardCarriesAGiftOn47Of100DrawsOnlyWhileAVideoIsReady(bool videoReady, int gifts)
    {
        using var g = Casual(videoReady, new CyclePercentRandom());
        Assert.Equal(gifts, BoardsWithAGift(g, 100));
    }

    [Fact]
    public void ABoardDealtWithoutAVideoKeepsTheGiftWhereItWas()
    {
        using var g = Casual(false);
        Rec(g).giftBox = new Location(3, 4);
        Rec(g).map[0][0] = BoxColor.Space;
        g.Game.CreateMap();
        Assert.Equal(new Location(3, 4), Rec(g).giftBox);
    }

    static bool Shown(Button b) => b.Node.ActiveInHierarchy;

    /// <summary>Breaks a pair whose lower box holds the gift, and lets the popup open.</summary>
    static void BreakTheGift(HeadlessGame g)
    {
        Boards.Set(g, (x, y) => x == 9 && y <= 1 ? BoxColor.Purple : x <= 1 && y == 5 ? BoxColor.Yellow : Boards.NoMove(x, y));
        Rec(g).giftBox = new Location(0, 5); Rec(g).SetGiftBox();
        g.Game.Display();
        g.Frames(1);
        g.TapCell(0, 5);
        g.Run(3);
    }

    static void AssertOffered(HeadlessGame g)
    {
        Assert.True(Hud(g).giftMenu.ActiveSelf, "the gift popup");
        Assert.True(g.Game.isPause);
        Assert.True(Shown(Hud(g).openBtn) && Shown(Hud(g).closeBtn) && Hud(g).watchTxt.Node.ActiveInHierarchy && Hud(g).gift.Node.ActiveInHierarchy);
        Assert.False(Shown(Hud(g).claimBtn) || Hud(g).giftImage.Node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGiftOpensAfterItsVideoShowsItsBoosterAndAClaimAddsItAndResumes(bool videoReady)
    {
        using var g = Casual(videoReady);
        BreakTheGift(g);
        AssertOffered(g);
        g.Run(0.5);
        Assert.True(g.Game.isPause, "the popup holds the game");
        int[] before = { Rec(g).ReadStock(Item.Switch), Rec(g).ReadStock(Item.Change1), Rec(g).ReadStock(Item.Break) };

        g.Key(Key.O);
        if (videoReady)
        {
            Assert.True(Sdk(g).IsOverlayShowing, "the video before the chest opens");
            g.Run(2);
            Assert.False(Shown(Hud(g).claimBtn));
            g.Run(4);
        }
        g.Run(2); // the burst

        Assert.True(Shown(Hud(g).claimBtn) && Shown(Hud(g).closeBtn) && Hud(g).giftImage.Node.ActiveInHierarchy);
        Assert.False(Shown(Hud(g).openBtn) || Hud(g).watchTxt.Node.ActiveInHierarchy || Hud(g).gift.Node.ActiveInHierarchy);
        int id = Hud(g).giftID;
        Assert.InRange(id, 0, 2);
        Assert.Equal(Boosters.All[id].Icon, Hud(g).giftImage.Sprite);
        Assert.Equal("+1 " + Boosters.All[id].Name, Hud(g).giftText.Text);

        g.Key(Key.C);

        Assert.False(Hud(g).giftMenu.ActiveSelf);
        Assert.False(g.Game.isPause);
        int[] after = { Rec(g).ReadStock(Item.Switch), Rec(g).ReadStock(Item.Change1), Rec(g).ReadStock(Item.Break) };
        for (int i = 0; i < 3; i++) Assert.Equal(before[i] + (i == id ? 1 : 0), after[i]);
        var labels = Hud(g).stockLabels.Take(3).ToArray();
        Assert.Equal(NumberText.Of(after[id]), labels[id].Text);
    }

    [Fact]
    public void ClosingTheGiftUnopenedGivesNothingAndResumes()
    {
        using var g = Casual(true);
        BreakTheGift(g);
        AssertOffered(g);
        int[] before = { Rec(g).ReadStock(Item.Switch), Rec(g).ReadStock(Item.Change1), Rec(g).ReadStock(Item.Break), Rec(g).ReadStock(Item.Undo) };

        g.Key(Key.Escape);

        Assert.False(Hud(g).giftMenu.ActiveSelf);
        Assert.False(g.Game.isPause);
        Assert.Equal(before, new[] { Rec(g).ReadStock(Item.Switch), Rec(g).ReadStock(Item.Change1), Rec(g).ReadStock(Item.Break), Rec(g).ReadStock(Item.Undo) });
    }

    /// <summary>How the player leaves the video: watched to the end, closed early, or none was ready.</summary>
    public enum Video { Watched, ClosedEarly, NotReady }

    static void Watch(HeadlessGame g, Video video)
    {
        if (video == Video.NotReady) { g.Frames(2); return; }
        g.Frames(2);
        Assert.True(Sdk(g).IsOverlayShowing, "the rewarded video");
        if (video == Video.ClosedEarly) { g.Run(1); g.Key(Key.Escape); }
        else g.Run(SimulatedAdSdk.RewardSeconds + 0.5);
        g.Frames(2);
        Assert.False(Sdk(g).IsOverlayShowing);
    }

    [Theory]
    [InlineData(Video.Watched, 10)]
    [InlineData(Video.ClosedEarly, 0)]
    [InlineData(Video.NotReady, 0)]
    public void TheCoinOfferPaysTenCoinsTwoSecondsAfterAWatchedVideo(Video video, int coins)
    {
        using var g = Casual(video != Video.NotReady);
        int before = g.Root.Wallet.Coins;

        g.Key(Key.V);
        Watch(g, video);
        Assert.Equal(before, g.Root.Wallet.Coins);
        g.Run(2.1);

        Assert.Equal(before + coins, g.Root.Wallet.Coins);
        Assert.Equal(before + coins, g.Root.Wallet.Read());
        Assert.Equal(NumberText.Of(before + coins), Hud(g).coinText.Text);
    }

    [Theory]
    [InlineData(Item.Change1, Video.Watched, 1)]
    [InlineData(Item.Break, Video.Watched, 1)]
    [InlineData(Item.Undo, Video.Watched, 1)]
    [InlineData(Item.Break, Video.ClosedEarly, 0)]
    [InlineData(Item.Undo, Video.NotReady, 0)]
    public void TheTipPaysItsBoosterOnlyForAWatchedVideoAndClosesEitherWay(Item item, Video video, int gain)
    {
        using var g = Casual(video != Video.NotReady);
        var ui = g.Root.Ingame;
        ui.OpenTip((int)item);
        Assert.True(Boards.Shown(ui.tip));
        int before = g.Root.Items.Stock(item);
        var others = Enum.GetValues<Item>().Where(i => i != item).Select(g.Root.Items.Stock).ToArray();

        g.Key(Key.V);
        Watch(g, video);

        Assert.False(Boards.Shown(ui.tip));
        Assert.Equal(before + gain, g.Root.Items.Stock(item));
        Assert.Equal(before + gain, g.Prefs.GetInt("Item " + ((int)item + 1)));
        Assert.Equal(others, Enum.GetValues<Item>().Where(i => i != item).Select(g.Root.Items.Stock).ToArray());
        var labels = Hud(g).stockLabels;
        Assert.Equal(NumberText.Of(before + gain), labels[(int)item].Text);
    }

    [Fact]
    public void TheScoreLabelFollowsEveryRefreshEvenTwiceInAFrameOrWhileHidden()
    {
        using var g = Casual(false);
        g.Game.shownScore = 120;
        Hud(g).DisplayScore();
        Assert.Equal("120", Hud(g).scoreText.Text);

        g.Game.shownScore = 140;
        Hud(g).DisplayScore(); // the same frame
        Assert.Equal("140", Hud(g).scoreText.Text);

        Hud(g).Node.Hide();
        g.Game.shownScore = 60;
        Hud(g).DisplayScore();
        Hud(g).Node.Show();
        Assert.Equal("60", Hud(g).scoreText.Text);
    }

    [Fact]
    public void EveryNumberOnTheHudsShrinksIntoItsBoxAtTheLargestStoredValues()
    {
        using var g = Casual(false);
        var hud = Hud(g);
        var end = g.Root.EndlessHud;
        TextLabel[] labels = [hud.levelText, hud.coinText, hud.bestText, hud.scoreText, hud.targetText, .. hud.stockLabels, end.bestText, end.scoreText];
        Assert.All(labels, l => Assert.True(l.MaxWidth > 0, l.Node.Name + " under " + l.Node.Parent?.Name + " may run out of its box"));
        // The largest values the store keeps: the widest texts the labels are ever given.
        g.Root.Casual.level = Limits.MaxLevel;
        g.Root.Wallet.Coins = Limits.MaxCoin;
        g.Game.shownScore = Limits.MaxScore;
        g.Frames(1);
        Assert.Equal("9999", hud.levelText.Text);
        Assert.Equal(NumberText.Of(Limits.MaxCoin), hud.coinText.Text);
    }
}
