using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class ShopTests
{
    static HeadlessGame CasualWithCoins(int coins, IPrefs? prefs = null)
    {
        var g = new HeadlessGame(prefs: prefs);
        g.StartMode(GameMode.Casual);
        g.Root.Wallet.Coins = coins;
        g.Root.Wallet.Save();
        return g;
    }

    [Theory]
    [InlineData(Key.D1, 0, 15)]
    [InlineData(Key.D2, 1, 20)]
    [InlineData(Key.D3, 2, 30)]
    [InlineData(Key.D4, 3, 10)]
    public void TheShopSellsEachBoosterForItsPriceAndStoresBoth(Key key, int id, int price)
    {
        using var g = CasualWithCoins(100);
        int stock = g.Root.Casual.Stock((Item)id);
        g.Key(Key.C);
        Assert.True(g.Root.Shop.Open);
        Assert.False(g.Root.Flow.Takes(GameInput.Tap));
        g.Key(key);
        Assert.Equal(100 - price, g.Prefs.GetInt("Coin"));
        Assert.Equal(stock + 1, g.Prefs.GetInt("Item " + (id + 1)));
        g.Key(Key.Escape);
        Assert.False(g.Root.Shop.Open);
        Assert.True(g.Root.Flow.Takes(GameInput.Tap));
    }

    [Fact]
    public void ShortOfCoinsOrAtAFullStockNothingIsTakenAndThePlayerIsTold()
    {
        using var g = CasualWithCoins(29);
        Assert.False(BoosterShop.Buy(g.Root, 2, out var why));
        Assert.Equal("1 more coin needed for a Break", why);
        Assert.Equal(29, g.Prefs.GetInt("Coin"));
        Assert.Equal(1, g.Root.Casual.Stock(Item.Break));

        g.Root.Casual.SetStock(Item.Switch, Limits.MaxStock);
        Assert.False(BoosterShop.Buy(g.Root, 0, out why));
        Assert.Contains("full", why);
        Assert.Equal(29, g.Prefs.GetInt("Coin"));
    }

    [Fact]
    public void APurchaseIsOneWrite()
    {
        var prefs = new KillPointPrefs();
        using var g = CasualWithCoins(50, prefs);
        int from = prefs.AfterEachCommit.Count;
        Assert.True(BoosterShop.Buy(g.Root, 3, out _));
        // Whatever moment a kill picks, the booster and its price are both stored or neither.
        foreach (var left in prefs.KillPointsSince(from))
        {
            bool paid = left.GetInt("Coin") == 40;
            Assert.Equal(paid ? 2 : 1, left.GetInt("Item 4", 1));
            if (!paid) Assert.Equal(50, left.GetInt("Coin"));
        }
        Assert.Equal(40, prefs.GetInt("Coin"));
    }

    [Fact]
    public void TheOutOfStockTipOffersTheBoosterForItsPrice()
    {
        using var g = CasualWithCoins(40);
        g.Root.Casual.SetStock(Item.Break, 0);
        g.Root.Ingame.OpenTip(2);
        Assert.Equal("Buy for 30 coins  (C)", g.Root.Ingame.tipBuyCaption!.Text);
        g.Key(Key.C);
        Assert.False(g.Root.Ingame.tip.ActiveSelf);
        Assert.Equal(1, g.Prefs.GetInt("Item 3"));
        Assert.Equal(10, g.Prefs.GetInt("Coin"));
        // Short of coins the tip stays, with both ways still offered.
        g.Root.Casual.SetStock(Item.Break, 0);
        g.Root.Ingame.OpenTip(2);
        g.Key(Key.C);
        Assert.True(g.Root.Ingame.tip.ActiveSelf);
        Assert.Equal(10, g.Prefs.GetInt("Coin"));
    }
}
