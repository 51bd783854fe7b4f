using System.Collections;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>One coin card: worth 70 to 130 coins; picking it pays, marks it and turns the others over.</summary>
public sealed class AddCoin : GameBehaviour
{
    public int coin;
    public Node Content = null!;
    public Node Gift = null!;
    public AudioClip clickDailyReward = null!;
    /// <summary>Says what the pick won; may be absent.</summary>
    public TextLabel? won;
    /// <summary>Shown on the picked card so it stays told apart once every card is face up; may be absent.</summary>
    public Node? mark;
    static readonly WaitSeconds Gap = Wait.Seconds(0.47f);
    /// <summary>Time to read the faces after the last one turns, before the panel closes by itself.</summary>
    public const float Linger = 2f;
    static readonly WaitSeconds LingerWait = Wait.Seconds(Linger);

    public override void Awake()
    {
        coin = 10 * Engine.Random.Range(7, 14);
        var label = Node.GetInChildren<TextLabel>();
        if (label != null) label.Text = NumberText.Of(coin);
    }

    /// <summary>The player picked card number <paramref name="card"/>: it pays its coins, restarts the cards' clock and the others go.</summary>
    public void PickAndPay(int card)
    {
        Root.Game.SpawnAudio(clickDailyReward);
        Root.Start.pickedCard = card;
        var c = Root.Casual;
        // The pick's clock and its coins are stored together: a kill between them would restart
        // the clock without paying.
        using (Engine.Prefs.Batch())
        {
            c.SetCardsTime(Engine.Clock.Now);
            Root.Wallet.Coins = CoinMath.Add(Root.Wallet.Coins, coin);
            Root.Wallet.Save();
        }
        mark?.Show();
        Root.Start.RefreshFigures?.Invoke();
        if (won != null) won.Text = N("You won {0} coin", "You won {0} coins", coin);
        StartSequence(TurnOff());
    }

    /// <summary>The first button inside the first picture of the card, the card itself included.</summary>
    static Button? ControlOf(Node card) => card.GetInChildren<Picture>()?.Node.GetInChildren<Button>();

    public IEnumerator TurnOff()
    {
        int picked = Root.Start.pickedCard;
        var kids = Content.Children;
        for (int j = 0; j < kids.Count; j++)
        {
            if (j == picked) continue;
            var b = ControlOf(kids[j]);
            if (b != null) b.Interactable = false;
        }
        for (int j = 0; j < kids.Count; j++)
        {
            if (j == picked) continue;
            yield return Gap;
            var b = ControlOf(kids[j]);
            b?.Node.Hide();
        }
        yield return LingerWait;
        Gift?.Hide();
        Root.Start.RefreshFigures?.Invoke();
    }
}
