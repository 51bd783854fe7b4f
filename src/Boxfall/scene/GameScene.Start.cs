using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    const int CoinCardCount = 5;

    static void BuildDailyPanel(Built s, Node root)
    {
        var panel = UI.Group(root, "DailyGift");
        s.DailyPanel = panel;
        UI.Panel(panel, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var card = UI.Group(panel, "Card", CX, CY);
        var back = UI.Panel(card, "Back", 0, 0, 960, 940, UI.Cream, 0.08f, blocks: true);
        back.Outline = UI.Gold; back.OutlineWidth = 8;
        UI.Text(card, "Title", 0, -380, "Daily gift", 80, UI.Ink);
        UI.Text(card, "Body", 0, -300, "A present every day, five days in a row", 38, new Rgba(0.3f, 0.26f, 0.5f));
        UI.Text(card, "Clock", 0, 370, "The next day's gift opens 24 hours after a claim", 32, new Rgba(0.3f, 0.26f, 0.5f));
        var data = DailyGiftData.Default();
        for (int d = 0; d < 5; d++)
        {
            float x = (d - 2) * 180;
            var cell = UI.Panel(card, "Day" + (d + 1), x, -60, 164, 300, d == 4 ? UI.Gold : UI.Sky, 0.15f);
            UI.Text(cell.Node, "Day", 0, -110, s.E.Text.F("Day {0}", NumberText.Of(d + 1)), 36, Rgba.White);
            var items = data.dailyGiftData[d].items;
            for (int k = 0; k < items.Count; k++)
            {
                float iy = -40 + k * 54;
                UI.Sprite(cell.Node, "Item" + k, -24, iy, 48, 48, BoosterIcon(items[k].itemID));
                UI.Text(cell.Node, "Count" + k, 34, iy, "x" + items[k].value, 32, Rgba.White);
            }
            var tick = UI.Sprite(cell.Node, "checkImage", 0, 0, 130, 130, Art.Tick, UI.Green);
            var today = UI.Panel(cell.Node, "Today", 0, 122, 140, 46, UI.Pink, 0.5f);
            today.Outline = Rgba.White; today.OutlineWidth = 3;
            UI.Text(today.Node, "Text", 0, 0, "TODAY", 28, Rgba.White);
            var cdg = cell.Node.Add<ControlDailyGift>();
            cdg.checkImage = tick;
            cdg.today = today.Node;
        }
        UI.Button(card, "Claim", 0, 250, 560, 130, UI.Green, "Claim  (Enter)", 52, () => s.Root.Start.Claim(), Art.IconGift);
        UI.IconButton(card, "Close", 420, -410, 90, UI.Pink, Art.IconClose, () => s.Root.Start.CloseDaily());
        UI.ModalKeys(panel)
            .Bind(Key.Enter, () => s.Root.Start.Claim())
            .Bind(Key.Escape, () => s.Root.Start.CloseDaily());
    }

    static string BoosterIcon(int id) => id switch
    {
        0 => Art.IconSwitch, 1 => Art.IconChange1, 2 => Art.IconBreak, 3 => Art.IconUndo, _ => Art.IconGift,
    };

    static ControlDailyGift[] DailyCells(Built s)
    {
        var card = s.DailyPanel.Child("Card");
        var cells = new ControlDailyGift[5];
        for (int d = 0; d < 5; d++) cells[d] = card.Child("Day" + (d + 1)).Require<ControlDailyGift>();
        return cells;
    }

    static void BuildCoinCards(Built s, Node root)
    {
        var panel = UI.Group(root, "CoinCards");
        s.CoinPanel = panel;
        UI.Panel(panel, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var back = UI.Panel(panel, "Back", CX, CY, 1000, 760, UI.Cream, 0.08f, blocks: true);
        back.Outline = UI.Gold; back.OutlineWidth = 8;
        UI.Text(panel, "Title", CX, CY - 290, "Lucky cards", 76, UI.Ink);
        var body = UI.Text(panel, "Body", CX, CY - 210, PickLine, 40, new Rgba(0.3f, 0.26f, 0.5f));
        UI.Text(panel, "Clock", CX, CY + 300, "One pick a day; the daily gift keeps its own day", 32, new Rgba(0.3f, 0.26f, 0.5f));
        var content = UI.Group(panel, "Content");
        var kb = UI.ModalKeys(panel);
        for (int i = 0; i < CoinCardCount; i++)
        {
            int index = i;
            float x = CX + (i - 2) * 186;
            var card = UI.Group(content, "Card" + i, x, CY + 20);
            var face = UI.Panel(card, "Face", 0, 0, 168, 250, UI.Violet, 0.15f);
            UI.Sprite(face.Node, "Coin", 0, -40, 80, 80, Art.Coin);
            UI.Text(face.Node, "Value", 0, 50, "0", 48, Rgba.White);
            var pick = UI.Button(face.Node, "Pick", 0, 0, 168, 250, new Rgba(1, 1, 1, 0.001f), null, 0, null, null, 0.15f);
            pick.Node.Require<Picture>().OutlineWidth = 0;
            var cover = UI.Panel(pick.Node, "Cover", 0, 0, 168, 250, UI.Pink, 0.15f);
            UI.Text(cover.Node, "Q", 0, -10, "?", 110, Rgba.White);
            UI.Text(cover.Node, "Key", 0, 90, NumberText.Of(i + 1), 32, new Rgba(1, 1, 1, 0.7f));
            var mark = UI.Panel(card, "Yours", 0, -160, 150, 50, UI.Gold, 0.5f);
            UI.Text(mark.Node, "Text", 0, 0, "YOURS", 30, Rgba.White);
            mark.Node.Hide();
            var add = card.Add<AddCoin>(s.Root);
            add.won = body;
            add.mark = mark.Node;
            add.Content = content;
            add.Gift = panel;
            add.clickDailyReward = Art.Reward;
            pick.AddListener(() => PickCard(add, pick, index));
            kb.Bind(Key.D1 + i, () => { if (pick.Interactable && pick.Node.ActiveSelf && !Picked(s)) PickCard(add, pick, index); });
        }
        // The coins are paid at the pick: after it, closing only skips the show.
        kb.Bind(Key.Escape, () => CloseCoinCards(s));
        // Left and Right (or a pad) point at a card, Enter picks it.
        void Point(int by)
        {
            var st = panel.Get<CoinPanelState>() ?? panel.Add<CoinPanelState>();
            if (st.Picked) return;
            st.Focus = st.Focus < 0 ? 2 : (st.Focus + by + CoinCardCount) % CoinCardCount;
            for (int i = 0; i < CoinCardCount; i++) Rim(content.Children[i].Child("Face").Require<Picture>(), i == st.Focus);
        }
        kb.Bind(Key.Left, () => Point(-1)).Bind(Key.Right, () => Point(1));
        kb.Bind(Key.Enter, () =>
        {
            var st = panel.Get<CoinPanelState>() ?? panel.Add<CoinPanelState>();
            if (st.Picked) { CloseCoinCards(s); return; }
            if (st.Focus < 0) { Point(0); return; }
            kb.TryHandle(Key.D1 + st.Focus);
        });
        UI.Text(panel, "Hint", CX, CY + 250, "1 to 5 pick   Esc close", 32, new Rgba(0.3f, 0.26f, 0.5f));
        UI.IconButton(panel, "Close", CX + 440, CY - 320, 90, UI.Pink, Art.IconClose, () => CloseCoinCards(s));
        panel.Hide();
    }

    static readonly string PickLine = Msg("Pick a card, win its coins");

    static void CloseCoinCards(Built s)
    {
        s.CoinPanel.Hide();
        RefreshStart(s);
    }

    static bool Picked(Built s) => s.CoinPanel.Get<CoinPanelState>()?.Picked ?? false;

    static void PickCard(AddCoin card, Button pick, int index)
    {
        var state = card.Gift.Get<CoinPanelState>() ?? card.Gift.Add<CoinPanelState>();
        if (state.Picked) return;
        state.Picked = true;
        // Reveal the picked card's value by lifting its cover, and rim it for good.
        pick.Node.Find("Cover")?.Hide();
        foreach (var other in card.Content.Children)
            if (other.Find("Face")?.Get<Picture>() is { } face) Rim(face, other == card.Node);
        card.PickAndPay(index);
    }

    /// <summary>The lucky cards open from the start menu once a day, sharing the daily gift's clock.</summary>
    static void OpenCoinCards(Built s)
    {
        if (!s.Root.Start.CardsOpen)
        {
            s.Root.Say(s.E.Text.F("Lucky cards open again {0}.", s.Root.Start.When(s.Root.Start.NextOpen)));
            return;
        }
        var content = s.CoinPanel.Child("Content");
        foreach (var card in content.Children)
        {
            var add = card.Require<AddCoin>();
            add.coin = 10 * s.E.Random.Range(7, 14);
            var face = card.Child("Face");
            face.Child("Value").Require<TextLabel>().Text = NumberText.Of(add.coin);
            var pick = face.Child("Pick");
            pick.Show();
            pick.Require<Button>().Interactable = true;
            pick.Child("Cover").Show();
            card.Child("Yours").Hide();
        }
        s.CoinPanel.Child("Body").Require<TextLabel>().Text = s.E.Text.T(PickLine);
        var state = s.CoinPanel.Get<CoinPanelState>() ?? s.CoinPanel.Add<CoinPanelState>();
        state.Picked = false;
        state.Focus = -1;
        foreach (var card in content.Children) Rim(card.Child("Face").Require<Picture>(), false);
        s.CoinPanel.Show();
    }
}
