using Boxfall.Platform;

namespace Boxfall;

/// <summary>
/// What the game-over panel says beyond the score: the game's place among the player's own games
/// ("3rd best"), and for the daily challenge its streak, its best, and Share in place of Replay.
/// </summary>
public sealed class GameOverCard : GameBehaviour
{
    public TextLabel place = null!, dailyLine = null!;
    public Node replay = null!, share = null!;
    public TextLabel shareCaption = null!;
    /// <summary>Analyse, beside Home, for a game that kept its moves.</summary>
    public Node? analyse, home;

    public override void OnEnable() => Refresh();

    public void Refresh()
    {
        var g = Root.Game;
        if (g == null) return;
        if (place != null) place.Text = ControlGame.PlaceText(Engine.Text, g.lastPlace);
        bool daily = g.daily;
        replay?.SetActive(!daily);
        share?.SetActive(daily);
        if (shareCaption != null) shareCaption.Text = T("Share  (S)");
        bool analysable = g.CanAnalyse;
        analyse?.SetActive(analysable);
        if (home != null) home.LocalPosition = new System.Numerics.Vector3(analysable ? -165 : 0, home.LocalPosition.Y, 0);
        if (dailyLine == null) return;
        if (!daily) { dailyLine.Node.Hide(); return; }
        int streak = g.DailyStreak;
        dailyLine.Text = N("Streak {0} day", "Streak {0} days", streak) + "   " + F("Best daily {0}", Engine.Text.Number(g.best));
        dailyLine.Node.Show();
    }

    /// <summary>Copies the result card; says so on the button.</summary>
    public void Share()
    {
        var g = Root.Game;
        if (g == null || !g.daily) return;
        bool ok = Engine.Clipboard.SetText(g.DailyResultText());
        if (shareCaption != null) shareCaption.Text = ok ? T("Copied!") : T("No clipboard");
    }
}
