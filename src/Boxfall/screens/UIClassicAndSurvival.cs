using System.Collections;
using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>HUD of the two endless modes: title, best and score.</summary>
public sealed class UIClassicAndSurvival : GameBehaviour
{
    public TextLabel bestText = null!;
    public TextLabel scoreText = null!;
    public Picture classic = null!;
    public Picture survival = null!;
    /// <summary>Names the day under the title while the daily challenge is played.</summary>
    public TextLabel dailyText = null!;
    /// <summary>World point of the score display, where score labels fly.</summary>
    public Vector3 scoreWorldPos;

    public override void Awake()
    {
        if (Root.EndlessHud != null && Root.EndlessHud != this) { Node.Destroy(); return; }
        Root.EndlessHud = this;
    }

    int _score = -1, _best = -1;

    protected override bool WantsUpdate => true;

    /// <summary>The labels follow the game's values every frame: none is left stale for want of a refresh.</summary>
    public override void Update()
    {
        var g = Root.Game;
        if (g == null) return;
        if (_score != g.shownScore) DisplayScore();
        if (_best != g.best) DisplayBest();
    }

    public void Display()
    {
        DisplayBest();
        DisplayMode();
        DisplayScore();
    }

    public void DisplayBest()
    {
        _best = Root.Game.best;
        if (bestText != null) bestText.Number = _best;
    }

    /// <summary>Writes the label at once and remembers it, so the binding does not write it again.</summary>
    public void DisplayScore()
    {
        _score = Root.Game.shownScore;
        if (scoreText != null) scoreText.Number = _score;
    }

    public void DisplayMode()
    {
        var mode = Root.Game.gameMode;
        if (mode == GameMode.Survival) { classic?.Node.Hide(); survival?.Node.Show(); }
        else if (mode == GameMode.Classic) { classic?.Node.Show(); survival?.Node.Hide(); }
        else { classic?.Node.Hide(); survival?.Node.Hide(); }
        var g = Root.Game;
        if (dailyText == null) return;
        if (g.daily) { dailyText.Text = T("Daily challenge") + "  " + DailyChallenge.DayText(g.dailyDate); dailyText.Node.Show(); }
        else dailyText.Node.Hide();
    }

}
