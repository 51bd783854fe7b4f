using System.Collections;
using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>What lies over the play area in every mode: HUD choice, lost and game-over panels, combo, tip.</summary>
public sealed class UIIngame : GameBehaviour
{

    public string[] comboSprite = new string[5];
    public AudioClip[] comboAudio = new AudioClip[5];
    public Node CasualMenu = null!;
    public Node ClassicAndSurvivalMenu = null!;
    public Node gameOverMenu = null!;
    public Node lostMenu = null!;
    public Picture coolImage = null!;
    public Node tip = null!;
    /// <summary>Ends the level banner and the HUD's slide at once; set by the scene.</summary>
    public Action? SkipEntryBanner;
    /// <summary>The tip's "Buy for N coins" caption.</summary>
    public TextLabel? tipBuyCaption;
    public Picture tipReward = null!;
    public int tipID;
    public TextLabel GameOverScoreText = null!;
    /// <summary>The overlay's animation controller with the trigger "run".</summary>
    public TriggerAnimator Animator = null!;

    static readonly WaitSeconds PopStep = Wait.Seconds(0.028f);
    static readonly WaitSeconds PopHold = Wait.Seconds(1f);

    public override void Awake()
    {
        if (Root.Ingame != null && Root.Ingame != this) Node.Destroy();
        else Root.Ingame = this;
        coolImage?.Node.Hide();
    }

    public override void Start() => ChangeMode(0);

    public void ChangeMenu(int menu)
    {
        if (menu == 0) { CasualMenu?.Show(); ClassicAndSurvivalMenu?.Hide(); }
        else if (menu == 1) { CasualMenu?.Hide(); ClassicAndSurvivalMenu?.Show(); }
    }

    public void ChangeMode(int mode)
    {
        switch (mode)
        {
            case 0: lostMenu?.Hide(); gameOverMenu?.Hide(); break;
            case 1: lostMenu?.Show(); gameOverMenu?.Hide(); break;
            case 2:
                if (GameOverScoreText != null) GameOverScoreText.Text = NumberText.Of(Root.Game.score);
                lostMenu?.Hide(); gameOverMenu?.Show();
                break;
        }
    }

    /// <summary>Combo level by group size: 3-4 -> 0, 5-6 -> 1, 7-8 -> 2, 9-10 -> 3, 11+ -> 4.</summary>
    public static int ComboLevel(int n)
    {
        if (n >= 11) return 4;
        if (n >= 9) return 3;
        if (n >= 7) return 2;
        if (n >= 5) return 1;
        if (n >= 3) return 0;
        return -1;
    }

    public void ShowComboEffect()
    {
        int n = Root.Game.BreakField.Count;
        int k = ComboLevel(n);
        if (k >= 0)
        {
            Root.Game.SpawnAudio(comboAudio[k]);
            if (coolImage != null) coolImage.Sprite = comboSprite[k];
        }
        if (n >= 3) StartSequence(SpawnImage());
    }

    public IEnumerator SpawnImage()
    {
        var node = coolImage.Node;
        node.Show();
        int i = 50;
        while (i < 120)
        {
            node.LocalScale = new Vector3(i / 100f, i / 100f, 0);
            yield return PopStep;
            i += 10;
        }
        i = 120;
        while (i > 100)
        {
            node.LocalScale = new Vector3(i / 100f, i / 100f, 0);
            yield return PopStep;
            i -= 10;
        }
        yield return PopHold;
        node.Hide();
    }

    /// <summary>Opens the tip panel offering a booster for a video.</summary>
    public void OpenTip(int id)
    {
        tipID = id;
        if (tipReward != null && Boosters.Valid(id)) tipReward.Sprite = Boosters.All[id].Icon;
        if (tipBuyCaption != null) tipBuyCaption.Text = N("Buy for {0} coin  (C)", "Buy for {0} coins  (C)", BoosterShop.Price(id));
        tip?.Show();
    }

    /// <summary>The tip's other way: the booster for coins; the tip stays open when the coins fall short.</summary>
    public void BuyTip()
    {
        bool bought = BoosterShop.Buy(Root, tipID, out var message);
        Root.Say(message);
        if (bought) tip?.Hide();
    }

    public void ClaimTips()
    {
        Root.Ads.ShowRewardedVideo(s =>
        {
            if (s)
            {
                Root.Casual.AddItem(tipID, 1);
                Root.CasualHud?.UpdateItem();
            }
            tip?.Hide();
        });
    }

    public void CloseTip() => tip?.Hide();
}
