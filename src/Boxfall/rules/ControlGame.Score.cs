namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>Stores the score in the current mode's record and refreshes that mode's display.</summary>
    public void SetScore()
    {
        switch (gameMode)
        {
            case GameMode.Casual:
            {
                var rec = CasualGameManager.instance;
                rec.score = score;
                rec.SetScore();
                UICasual.instance?.DisplayScore();
                UICasual.instance?.DisplayProgress();
                break;
            }
            case GameMode.Classic:
            case GameMode.Survival:
            {
                var rec = CurrentRecord;
                rec.score = score;
                rec.SetScore();
                var hud = UIClassicAndSurvival.instance;
                if (hud != null) StartSequence(hud.DisplayScore());
                break;
            }
        }
    }

    /// <summary>Raises the stored best of the current mode when the score beats it.</summary>
    public void SetBest()
    {
        var rec = CurrentRecord;
        if (rec == null) return;
        if (rec.GetBest() < score)
        {
            best = score;
            rec.best = score;
            rec.SetBest();
        }
    }
}
