using Boxfall.Platform;

namespace Boxfall;

/// <summary>The coin shop over the Casual game: one booster at a time for coins.</summary>
public sealed class CoinShop : GameBehaviour
{
    public TextLabel coinsLine = null!;
    public TextLabel[] stocks = new TextLabel[Boosters.Count];
    /// <summary>What the last purchase did, inside the panel: a toast over it would hide the last row.</summary>
    public TextLabel? result;
    bool _pausedBoard;

    public bool Open => Node.ActiveSelf;

    public void Show()
    {
        if (Open) return;
        if (result != null) result.Text = "";
        _pausedBoard = !Root.Flow.Paused;
        Root.Flow.Paused = true;
        Refresh();
        Node.Show();
    }

    public void Close()
    {
        if (!Open) return;
        if (_pausedBoard) Root.Flow.Paused = false;
        _pausedBoard = false;
        Node.Hide();
    }

    public void Buy(int id)
    {
        BoosterShop.Buy(Root, id, out var message);
        if (result != null) result.Text = message;
        else Root.Say(message);
        Refresh();
    }

    void Refresh()
    {
        if (coinsLine != null) coinsLine.Text = N("You have {0} coin", "You have {0} coins", Root.Wallet.Coins);
        var c = Root.Casual;
        if (c == null) return;
        for (int i = 0; i < stocks.Length; i++)
            if (stocks[i] != null) stocks[i].Text = F("You have {0}", NumberText.Of(c.Stock((Item)i)));
    }
}
