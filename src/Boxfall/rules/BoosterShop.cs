using Boxfall.Platform;

namespace Boxfall;

/// <summary>
/// Boosters for coins. Early levels pay 1, 3, 7, 15 and 31 coins, a video 10 and a day's lucky card
/// 70 to 130: Undo costs what a video pays, Switch what level 4 pays, Break about what level 5
/// pays, so a level's coins buy about one booster early on, and a card pick three to eight.
/// </summary>
public static class BoosterShop
{
    /// <summary>The price in coins of a booster by its number; 0 for a number that is none.</summary>
    public static int Price(int id) => Boosters.Valid(id) ? Boosters.All[id].Price : 0;

    /// <summary>
    /// Sells one booster: the coins and the stock are stored in one batch, so a kill never keeps
    /// the coins without the booster or the booster without paying. Returns what to tell the player.
    /// </summary>
    public static bool Buy(GameRoot root, int id, out string message)
    {
        ArgumentNullException.ThrowIfNull(root);
        var c = root.Casual;
        int price = Price(id);
        var text = root.Engine.Text;
        string name = text.Get(Boosters.Name(id));
        if (c == null || price <= 0) { message = text.Get("Nothing to buy"); return false; }
        int stock = c.Stock((Item)id);
        if (stock >= Limits.MaxStock) { message = text.F("Your {0} stock is full", name); return false; }
        var wallet = root.Wallet;
        if (wallet.Coins < price)
        {
            message = text.N("{0} more coin needed for a {1}", "{0} more coins needed for a {1}", price - wallet.Coins, name);
            return false;
        }
        using (root.Engine.Prefs.Batch())
        {
            wallet.Coins -= price;
            wallet.Save();
            c.AddItem(id, 1);
        }
        root.CasualHud?.UpdateItem();
        message = text.F("+1 {0} for {1} coins", name, NumberText.Of(price));
        return true;
    }
}
