using System.Collections;
using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>The Casual HUD: level, target, score, best, progress, booster stocks, gift popup.</summary>
public sealed class UICasual : GameBehaviour
{

    public TextLabel levelText = null!;
    public TextLabel targetText = null!;
    public TextLabel scoreText = null!;
    public TextLabel bestText = null!;
    public Button ShowVideo = null!;
    public Node item = null!;
    public Node giftgo = null!;
    public Node giftMenu = null!;
    public Picture target = null!;
    public Slider progress = null!;
    public Picture progressBack = null!;
    public Picture progressFill = null!;
    public ControlGift gift = null!;
    /// <summary>The boosters' stock badges, by <see cref="Item"/> number.</summary>
    public TextLabel[] stockLabels = new TextLabel[Boosters.Count];
    public TextLabel StockLabel(Item id) => stockLabels[(int)id];
    public Picture giftImage = null!;
    public int giftID;
    public Button claimBtn = null!;
    public Button openBtn = null!;
    public Button closeBtn = null!;
    public TextLabel watchTxt = null!;
    public TextLabel targetTxt2 = null!;
    /// <summary>World point of the score display, where score labels fly.</summary>
    public Vector3 scoreWorldPos;
    /// <summary>The shared coin count, shown beside the level.</summary>
    public TextLabel coinText = null!;
    /// <summary>Behind the revealed gift: the booster's own colour, so its white icon reads on the card.</summary>
    public Picture giftHalo = null!;
    /// <summary>Names what the chest gave ("+1 Change").</summary>
    public TextLabel giftText = null!;

    static readonly WaitSeconds CoinDelay = Wait.Seconds(2f);

    public override void Awake()
    {
        if (Root.CasualHud != null && Root.CasualHud != this) { Node.Destroy(); return; }
        Root.CasualHud = this;
    }

    public override void Start()
    {
        UpdateItem();
        giftMenu?.Hide();
    }

    ControlGame Game => Root.Game;

    // What the labels last showed: they follow the game's own values every frame, so no change
    // can leave one stale for want of a refresh call.
    int _score = -1, _best = -1, _level = -1, _target = -1, _coins = -1;
    readonly int[] _stocks = Enumerable.Repeat(-1, Boosters.Count).ToArray();

    protected override bool WantsUpdate => true;

    public override void Update()
    {
        var g = Game;
        var c = Root.Casual;
        if (g == null || c == null) return;
        if (Bind(ref _score, g.shownScore, scoreText)) DisplayProgress();
        if (Bind(ref _target, g.target, targetText)) DisplayProgress();
        Bind(ref _best, g.best, bestText);
        Bind(ref _level, c.level, levelText);
        Bind(ref _coins, Root.Wallet.Coins, coinText);
        var stocks = Root.Session.Stocks;
        for (int i = 0; i < stocks.Length; i++) Bind(ref _stocks[i], stocks[i], stockLabels[i]);
    }

    static bool Bind(ref int shown, int value, TextLabel? label) => shown != value && Show(ref shown, value, label);

    /// <summary>Writes the label and remembers what it shows, so the binding does not write it again.</summary>
    static bool Show(ref int shown, int value, TextLabel? label)
    {
        if (label == null) return false;
        shown = value;
        label.Number = value;
        return true;
    }

    public void Display()
    {
        DisplayBest();
        DisplayLevel();
        DisplayScore();
        DisplayTarget();
        DisplayProgress();
        DisplayCoin();
    }

    public void DisplayBest() => Show(ref _best, Game.best, bestText);
    public void DisplayLevel() => Show(ref _level, Root.Casual.level, levelText);
    public void DisplayTarget() => Show(ref _target, Game.target, targetText);

    /// <summary>
    /// The label shows what the game holds, at once: a refresh that waited for the next frame, or
    /// dropped a second request in the same one, left the label stale after Continue, Undo or Replay.
    /// </summary>
    public void DisplayScore() => Show(ref _score, Game.shownScore, scoreText);

    public void DisplayProgress()
    {
        if (progress == null) return;
        progress.MaxValue = Game.target;
        progress.Value = Game.shownScore;
        // The target itself is on the score card; the bar says what is left of it.
        if (targetTxt2 != null)
        {
            int left = Game.target - Game.shownScore;
            targetTxt2.Text = left > 0 ? NumberText.Of(left) : "passed";
        }
    }

    public void DisplayCoin()
    {
        Show(ref _coins, Root.Wallet.Coins, coinText);
    }

    public void UpdateItem()
    {
        var stocks = Root.Session.Stocks;
        for (int i = 0; i < stocks.Length; i++) Show(ref _stocks[i], stocks[i], stockLabels[i]);
    }

    // ---- gift popup ---------------------------------------------------------------------------

    /// <summary>Opens the popup in its offered state; the break calls this after its tail.</summary>
    public void OpenGift()
    {
        giftMenu.LocalScale = Vector3.One;
        giftMenu.Show();
        gift?.Idle();
        Game.isPause = true;
        Game.StartSequence(Anim());
        giftImage?.Node.Hide();
        giftHalo?.Node.Hide();
        giftText?.Node.Hide();
        claimBtn?.Node.Hide();
        watchTxt?.Node.Show();
        openBtn?.Node.Show();
        closeBtn?.Node.Show();
        gift?.Node.Show();
    }

    public void ShowReward()
    {
        var held = Boosters.ChestHolds();
        var kind = Boosters.Of(held[Engine.Random.Range(1, held.Length + 1) - 1]);
        giftID = (int)kind.Id;
        if (giftImage != null)
        {
            giftImage.Node.Show();
            giftImage.Sprite = kind.Icon;
        }
        if (giftHalo != null) { giftHalo.Color = kind.Colour; giftHalo.Node.Show(); }
        if (giftText != null) { giftText.Text = "+1 " + T(kind.Name); giftText.Node.Show(); }
        gift?.Node.Hide();
        openBtn?.Node.Hide();
        watchTxt?.Node.Hide();
        claimBtn?.Node.Show();
    }

    public void ShowGiftVideo() => Root.Ads.ShowRewardedVideo(_ => gift?.Explo());

    /// <summary>The chest of a gift box broken before the game was closed or the break cut short.</summary>
    public void OfferOwedGift()
    {
        if (giftMenu == null || giftMenu.ActiveSelf) return;
        OpenGift();
    }

    public void ClaimReward()
    {
        // The booster and the end of the owed chest are stored together.
        using (Engine.Prefs.Batch())
        {
            Root.Casual.AddItem(giftID, 1);
            CloseGift();
        }
        UpdateItem();
    }

    public void CloseGift()
    {
        Game.isPause = false;
        giftMenu?.Hide();
        Root.Casual?.SetGiftOwed(false);
    }

    public IEnumerator Anim() => PopIn.Run(giftgo);

    // ---- reward coins -------------------------------------------------------------------------

    public void Show() => Root.Ads.ShowRewardedVideo(ok => { if (ok) StartSequence(AddRewardCoin()); });

    public IEnumerator AddRewardCoin()
    {
        yield return CoinDelay;
        Root.Wallet.Coins = CoinMath.Add(Root.Wallet.Coins, 10);
        Root.Wallet.Save();
        DisplayCoin();
    }
}
