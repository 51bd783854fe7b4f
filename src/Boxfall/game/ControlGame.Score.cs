namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>Stores the score in the current mode's record and shows it at once on that mode's HUD.</summary>
    public void SetScore()
    {
        var rec = CurrentRecord;
        if (rec == null) return;
        rec.score = score;
        rec.SetScore();
        ShowStoredScore();
    }

    /// <summary>
    /// Adds a break's points to the score and stores it. The HUD keeps showing the old figure: each
    /// flying label adds its share when it lands (<see cref="ShowLandedPoints"/>).
    /// </summary>
    public void CreditScore(int points)
    {
        var rec = CurrentRecord;
        if (rec == null) return;
        score = CoinMath.Add(score, points);
        uncreditedPoints = 0;
        rec.score = score;
        rec.SetScore();
    }

    /// <summary>
    /// Points of the break under way whose boxes have left but which are not credited yet: the
    /// first labels of a long group land before its last box leaves, and must still show.
    /// </summary>
    public int uncreditedPoints { get => Session.UncreditedPoints; set => Session.UncreditedPoints = value; }

    /// <summary>A score label reached the display: its points show, never more than the game has earned.</summary>
    public void ShowLandedPoints(int points)
    {
        CompleteLevel();
        shownScore = Math.Min(CoinMath.Add(shownScore, points), CoinMath.Add(score, uncreditedPoints));
        DisplayScore();
    }

    /// <summary>The display catches up with the stored score (a new board, Undo, the end of a game).</summary>
    public void ShowStoredScore()
    {
        uncreditedPoints = 0;
        shownScore = score;
        DisplayScore();
    }

    void DisplayScore()
    {
        switch (gameMode)
        {
            case GameMode.Casual:
                Root.CasualHud?.DisplayScore();
                Root.CasualHud?.DisplayProgress();
                break;
            case GameMode.Classic:
            case GameMode.Survival:
            case GameMode.Custom:
                Root.EndlessHud?.DisplayScore();
                break;
        }
    }

    /// <summary>Raises the stored best of the current mode when the score beats it.</summary>
    public void SetBest()
    {
        var rec = CurrentRecord;
        if (rec == null) return;
        if (RecordBest(rec, score)) best = rec.best;
    }

    /// <summary>Raises a record's stored best to <paramref name="runScore"/> when it beats it; true when it did.</summary>
    public bool RecordBest(GameManager rec, int runScore)
    {
        ArgumentNullException.ThrowIfNull(rec);
        // A Custom best belongs to its configuration, and the records keep it.
        if (rec is CustomGameManager) return false;
        if (rec.GetBest() >= runScore) return false;
        rec.best = runScore;
        rec.SetBest();
        if (ReferenceEquals(rec, CurrentRecord))
        {
            best = runScore;
            // Every best on screen shows what is stored.
            if (gameMode == GameMode.Casual) Root.CasualHud?.DisplayBest();
            else Root.EndlessHud?.DisplayBest();
        }
        return true;
    }
}
