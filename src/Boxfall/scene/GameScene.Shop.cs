using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    /// <summary>The coin shop: its button on the Casual HUD (key C) and its panel, 1 to 4 buying.</summary>
    static void BuildShop(Built s, Node root)
    {
        var hud = s.Root.CasualHud.Node;
        var open = UI.Button(hud, "ShopButton", 410, 560, 250, 80, UI.Gold, "Shop", 40, () => s.Root.Shop.Show(), Art.Coin);
        UI.Text(open.Node, "Key", 0, 62, "C", 26, new Rgba(1, 1, 1, 0.6f));
        UI.Keys(hud).Bind(Key.C, () => open.Click());

        var panel = Modal(root, "Shop", 980, out var card);
        var shop = panel.Add<CoinShop>(s.Root);
        s.Root.Shop = shop;
        // Clear of the close button at the top right.
        UI.Text(card, "Title", 0, -400, "Coin shop", 76, UI.Ink).MaxWidth = 640;
        shop.coinsLine = UI.Text(card, "Coins", 0, -320, "", 40, new Rgba(0.3f, 0.26f, 0.5f));
        var kb = UI.ModalKeys(panel);
        foreach (var kind in Boosters.All)
        {
            int i = (int)kind.Id, id = i;
            float y = -220 + i * 140;
            var disc = UI.Circle(card, "Icon" + i, -320, y, 110, kind.Colour);
            UI.Sprite(disc.Node, "Picture", 0, 0, 70, 70, kind.Icon);
            UI.Text(card, "Name" + i, -240, y - 22, kind.Name, 44, UI.Ink, TextAlign.Left);
            shop.stocks[i] = UI.Text(card, "Stock" + i, -240, y + 26, "", 30, new Rgba(0.3f, 0.26f, 0.5f), TextAlign.Left);
            var buy = UI.Button(card, "Buy" + i, 220, y, 330, 110, UI.Green, s.E.Text.N("{0} coin  ({1})", "{0} coins  ({1})", kind.Price, NumberText.Of(i + 1)), 34, () => shop.Buy(id));
            kb.Bind(Key.D1 + i, () => buy.Click());
        }
        shop.result = UI.Text(card, "Result", 0, 340, "", 34, UI.Ink);
        UI.Text(card, "Why", 0, 420, "Levels, videos and the lucky cards pay coins", 32, new Rgba(0.3f, 0.26f, 0.5f));
        UI.IconButton(card, "Close", 380, -440, 90, UI.Pink, Art.IconClose, () => shop.Close());
        kb.Bind(Key.Escape, () => shop.Close()).Bind(Key.C, () => shop.Close());
    }
}
