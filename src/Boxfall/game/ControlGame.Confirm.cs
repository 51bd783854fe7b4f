namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>Whether a run holds something to lose: points, or a Casual level past the first.</summary>
    static bool HasProgress(int points, int casualLevel) => points > 0 || casualLevel > 1;

    /// <summary>Runs <paramref name="discard"/> at once, or after a yes when the player wants to be asked and the run has progress.</summary>
    void AskBeforeDiscard(bool progress, string question, string detail, string yes, Action discard)
    {
        var ask = Root.Confirm;
        if (!progress || ask == null || !Root.PlaySettings.ConfirmDiscardRun) { discard(); return; }
        if (ask.Open) return;
        ask.Ask(question, detail, yes, discard);
    }

    /// <summary>R in play: a new game of the mode, after a question when the run has progress.</summary>
    public void AskReplay()
    {
        if (daily || Flow.Phase == BoardPhase.Menu) return;
        // A run already over has nothing left to lose.
        bool over = Flow.Phase == BoardPhase.Over;
        int level = gameMode == GameMode.Casual ? Root.Casual?.level ?? 1 : 1;
        AskBeforeDiscard(!over && HasProgress(score, level), T("Start a new game?"),
            F("This run ends at {0}.", RunLine(score, level)), T("New game"), Replay);
    }

    /// <summary>New game on the saved-game popup: the stored run is given up, after a question.</summary>
    public void AskRestart()
    {
        var record = RecordOf(gameMode);
        int points = record?.GetScore() ?? 0;
        int level = gameMode == GameMode.Casual ? Root.Casual?.GetLevel() ?? 1 : 1;
        AskBeforeDiscard(HasProgress(points, level), T("Throw this game away?"),
            F("The saved {0} game: {1}.", T(gameMode.ToString()), RunLine(points, level)), T("New game"), ChangeRestart);
    }

    /// <summary>Esc on the revive offer: declining ends the run, so it is asked first.</summary>
    public void AskNoRevive()
    {
        int level = Root.Casual?.level ?? 1;
        AskBeforeDiscard(true, T("End this run?"), F("{0}; the revive is still on offer.", RunLine(score, level)), T("End the run"), NoRevive);
    }

    string RunLine(int points, int level)
        => level > 1 ? F("Level {0}, {1} points", NumberText.Of(level), NumberText.Of(points)) : N("{0} point", "{0} points", points);
}
