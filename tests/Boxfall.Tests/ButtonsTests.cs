using System.Globalization;
using Boxfall.Ads;
using Boxfall.Platform;
using Boxfall.Scene;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Every button on the start menu answers, and what it promises holds in play.</summary>
public class ButtonsTests
{
    static string ToastText(HeadlessGame g)
    {
        var t = g.E.UIRoot.Child("Toast");
        return t.ActiveSelf ? t.Child("Text").Require<TextLabel>().Text : "";
    }

    /// <summary>A Casual board whose one pair (top left) is its last move.</summary>
    static void LastPair(HeadlessGame g)
    {
        Boards.Set(g, (x, y) => x == 9 && y == 1 ? BoxColor.Yellow : Boards.NoMove(x, y));
        Assert.Equal(BoxColor.Yellow, g.Game.BoxMatrix[9, 0]);
    }

    static HeadlessGame LoseACasualBoard(bool adsRemoved)
    {
        var g = new HeadlessGame(adsFill: true);
        if (adsRemoved) g.Key(Key.A);
        g.StartMode(GameMode.Casual);
        LastPair(g);
        g.TapCell(9, 0);
        g.Run(3);
        Assert.True(g.Root.Ingame.lostMenu.ActiveSelf, "the revive offer");
        return g;
    }

    static SimulatedAdSdk Sdk(HeadlessGame g) => (SimulatedAdSdk)g.Root.Ads.sdk!;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DecliningTheReviveShowsAnInterstitialOnlyWhileAdsAreOn(bool removed, bool interstitial)
    {
        using var g = LoseACasualBoard(removed);
        Assert.True(g.Root.Ads.IsInterstitialAvailable());
        g.Key(Key.N);
        g.Frames(2);
        Assert.Equal(interstitial, Sdk(g).IsOverlayShowing);
        Assert.True(g.Root.Ingame.gameOverMenu.ActiveSelf);
    }

    [Fact]
    public void WithAdsRemovedTheReviveVideoStillPlaysAndPays()
    {
        using var g = LoseACasualBoard(adsRemoved: true);
        int breaks = g.Root.Casual.Stock(Item.Break);
        g.Key(Key.V);
        g.Frames(2);
        Assert.True(Sdk(g).IsOverlayShowing, "the rewarded video the player asked for");
        g.Run(6);
        Assert.False(Sdk(g).IsOverlayShowing);
        Assert.Equal(breaks + 1, g.Root.Casual.Stock(Item.Break));
        Assert.False(g.Root.Ingame.lostMenu.ActiveSelf);
    }

    [Fact]
    public void NoAdsStoresTheFlagHidesTheBannerAndSaysSoOnItsButton()
    {
        using var g = new HeadlessGame(adsFill: true);
        g.Run(1);
        g.Root.Ads.ShowBanner();
        g.Frames(2);
        Assert.True(Sdk(g).IsBannerShowing);
        var caption = g.E.UIRoot.Child("No adsCaption").Require<TextLabel>();
        Assert.Equal("No ads (A)", caption.Text);

        g.Key(Key.A);

        Assert.Equal(1, g.Prefs.GetInt(ManagerAds.REMOVE_ADS));
        Assert.False(Sdk(g).IsBannerShowing);
        Assert.Equal("Ads off", caption.Text);
        Assert.StartsWith("Ads are off", ToastText(g));
        g.Root.Ads.ShowBanner();
        g.Frames(2);
        Assert.False(Sdk(g).IsBannerShowing);
        g.Key(Key.A);
        Assert.Equal("Ads are off already", ToastText(g));
    }

    public static TheoryData<int, int, int, int, string> Scores => new()
    {
        { 0, 1, 0, 0, "My best in Boxfall: Casual 0, Classic 0, Survival 0. Play it: https://play.google.com/store/apps/details?id=com.boxfall.game" },
        { 12345, 4, 800, 95, "My best in Boxfall: Casual 12345 (level 4), Classic 800, Survival 95. Play it: https://play.google.com/store/apps/details?id=com.boxfall.game" },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void ShareCopiesTheBestScoresAndTheAddressAndSaysSo(int casual, int level, int classic, int survival, string text)
    {
        var prefs = new MemoryPrefs();
        foreach (var mode in new[] { "Casual", "Classic", "Survival" }) prefs.SetInt(mode, 1);
        prefs.SetInt("CasualBest", casual);
        prefs.SetInt("Level", level);
        prefs.SetInt("ClassicBest", classic);
        prefs.SetInt("SurvivalBest", survival);
        using var g = new HeadlessGame(prefs: prefs);

        g.Key(Key.S);

        Assert.Equal(text, ((MemoryClipboard)g.E.Clipboard).Text);
        Assert.StartsWith("Copied to the clipboard:", ToastText(g));
        g.Run(4);
        Assert.Equal("", ToastText(g));
    }

    [Theory]
    [InlineData(Key.R, false, "https://play.google.com/store/apps/details?id=com.boxfall.game", "Opening in your web browser...")]
    [InlineData(Key.G, false, "https://play.google.com/store/apps/developer?id=Boxfall+Games", "Opening in your web browser...")]
    [InlineData(Key.R, true, "https://play.google.com/store/apps/details?id=com.boxfall.game", "No web browser to open it with. The page is:\nhttps://play.google.com/store/apps/details?id=com.boxfall.game")]
    [InlineData(Key.G, true, "https://play.google.com/store/apps/developer?id=Boxfall+Games", "No web browser to open it with. The page is:\nhttps://play.google.com/store/apps/developer?id=Boxfall+Games")]
    public void RateAndMoreOpenTheirPageOrShowTheAddress(Key key, bool noOpener, string address, string toast)
    {
        using var g = new HeadlessGame();
        var urls = (RecordingUrlOpener)g.E.Urls;
        urls.Fails = noOpener;
        g.Key(key);
        Assert.Equal(new[] { address }, urls.Opened);
        Assert.Equal(toast, ToastText(g));
    }

    [Fact]
    public void TheBoosterKeysFollowTheButtonsFromLeftToRight()
    {
        var expected = new (Key, Item)[] { (Key.D1, Item.Undo), (Key.D2, Item.Switch), (Key.D3, Item.Change1), (Key.D4, Item.Break), (Key.U, Item.Undo) };
        Assert.Equal(expected, GameScene.BoosterKeys);
        var x = GameScene.BoostersLeftToRight().Select(i => Boosters.Of(i).ButtonX).ToArray();
        Assert.Equal(x.OrderBy(v => v).ToArray(), x);

        // Each key arms the booster of its button, and the button shows that key.
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        foreach (var (key, item) in expected)
        {
            if (item == Item.Undo) continue;
            g.Key(key);
            Assert.True(g.Root.Items.isUseItem);
            Assert.Equal(item, g.Root.Items._item);
            g.Key(key);
            Assert.False(g.Root.Items.isUseItem);
            var label = g.E.UIRoot.Child(item + "Button").Child("Key").Require<TextLabel>().Text;
            Assert.Equal(((int)(key - Key.D1) + 1).ToString(CultureInfo.InvariantCulture), label);
        }
        Assert.Equal("1/U", g.E.UIRoot.Child("UndoButton").Child("Key").Require<TextLabel>().Text);
    }
}

public class CaptionRoomTests
{
    [Theory]
    [InlineData(620, 120)]
    [InlineData(330, 90)]
    [InlineData(600, 130)]
    public void A_caption_beside_an_icon_ends_before_the_rim_and_starts_after_the_icon(float w, float h)
    {
        using var g = new HeadlessGame();
        var b = UI.Button(g.E.UIRoot, "Probe", 540, 960, w, h, UI.Green, "Eine sehr lange Beschriftung  (X)", 48, null, Art.IconReplay);
        var caption = b.Node.Child("Caption");
        var icon = b.Node.Child("Icon");
        var label = caption.Require<TextLabel>();
        float iconRight = icon.LocalPosition.X + icon.Require<Picture>().Size.X / 2;
        Assert.True(caption.LocalPosition.X - label.MaxWidth / 2 >= iconRight, $"the caption may start at {caption.LocalPosition.X - label.MaxWidth / 2}, the icon ends at {iconRight}");
        Assert.True(caption.LocalPosition.X + label.MaxWidth / 2 <= w / 2 - 18, "the caption may reach the rim");
    }
}
