using System.Collections;
using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    static readonly WaitSeconds BlinkTail = Wait.Seconds(0.28f);

    /// <summary>True when no two orthogonal neighbours hold the same playable colour.</summary>
    public bool CheckLost() => Model.CheckLost();

    /// <summary>Ends the game by mode.</summary>
    public void OnLost()
    {
        // A game ends once: a second verdict would record it again.
        if (Flow.Phase == BoardPhase.Over) return;
        switch (gameMode)
        {
            case GameMode.Casual:
                // The board stays stored until its verdict: a game closed before it comes back to it.
                verdict?.Stop();
                Flow.StartJudging();
                verdict = StartBoardWork(BlinkThenJudge());
                break;
            case GameMode.Classic:
                // The board's end and the game's record go to the file together or not at all.
                using (Engine.Prefs.Batch())
                {
                    MarkNoBoard(CurrentRecord, save: true);
                    SetBest();
                    RecordGame(score);
                    if (daily) EndDaily();
                }
                ShowStoredScore();
                Flow.GameOver();
                Root.Ingame?.ChangeMode((int)IngameMode.GameOver);
                break;
            case GameMode.Survival:
                TurnToStones();
                break;
            case GameMode.Custom:
                EndCustom();
                break;
        }
    }

    /// <summary>The end-of-board blink: three fades of every piece out and in, then the verdict.</summary>
    public IEnumerator BlinkThenJudge()
    {
        try
        {
            for (int r = 0; r < 3; r++)
            {
                for (int i = 0; i < 10; i++) { FadePieces(-0.1f); yield return null; }
                for (int i = 0; i < 10; i++) { FadePieces(0.1f); yield return null; }
            }
            yield return BlinkTail;
        }
        finally
        {
            // Cut short (Undo, a booster), the pieces must not stay half faded.
            FadePieces(1f);
        }
        verdict = null;
        LoseCasual();
    }

    void FadePieces(float delta)
    {
        var pool = Root.BoxPool;
        if (pool == null) return;
        var kids = pool.Holder.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = kids[i];
            if (!n.ActiveSelf) continue;
            var p = n.Get<Boxfall.MoveBox>();
            if (p?.sprite == null) continue;
            // Clamped so that float drift cannot leave a piece a shade off after the blink.
            p.SetAlpha(Math.Clamp(p.sprite.Color.A + delta, 0f, 1f));
        }
    }

    /// <summary>The Casual verdict at the end of a board: pass, revive offer, or game over.</summary>
    public void LoseCasual()
    {
        var verdict = Session.JudgeCasualBoard();
        if (verdict == CasualVerdict.Passed)
        {
            PassLevel();
            return;
        }
        if (verdict == CasualVerdict.RunOver)
        {
            // The run ends now, in the store too: quit during the interstitial and a restart must not
            // find the stuck board with its revive handed back, nor lose the run's best.
            int runScore = score;
            StoreCasualGameOver();
            var ads = Root.Ads;
            // The answer may come after the player has left this game; it must not end another one.
            if (ads != null) ads.ShowInterstitial(game.Bind(() => EndCasualGame(runScore)));
            else EndCasualGame(runScore);
            return;
        }
        Flow.OfferRevive();
        Root.Ingame?.ChangeMode((int)IngameMode.Lost);
    }

    void PassLevel()
    {
        var c = Root.Casual;
        // The level's coins, the next level and its board are one write: a kill in between must
        // not leave the passed board stored with its coins paid, to be passed and paid again.
        Session.PassLevel();
        using (Engine.Prefs.Batch())
        {
            Root.Wallet.Save();
            c.SetLevel();
            MarkNoBoard(c, save: true);
            CreateMap();
        }
        Root.Ingame?.ChangeMode((int)IngameMode.Play);
    }

    /// <summary>The game over that follows the interstitial after a second loss; the store has it already.</summary>
    void EndCasualGame(int runScore)
    {
        ShowCasualGameOver(runScore);
        Root.CasualHud?.UpdateItem();
    }

    /// <summary>Panel with the score reached, the sound, the best; then score 0 and level 1.</summary>
    void CasualGameOver()
    {
        int runScore = score;
        StoreCasualGameOver();
        ShowCasualGameOver(runScore);
    }

    /// <summary>The end of a Casual run, stored as one: best, record, no revive, no board, score 0, level 1.</summary>
    void StoreCasualGameOver()
    {
        var c = Root.Casual;
        using (Engine.Prefs.Batch())
        {
            SetBest();
            RecordGame(score);
            StartNewRun();
            MarkNoBoard(c, save: true);
        }
    }

    /// <summary>The panel shows the run's score; then the game holds what the store does.</summary>
    void ShowCasualGameOver(int runScore)
    {
        score = runScore;
        Flow.GameOver();
        Root.Ingame?.ChangeMode((int)IngameMode.GameOver);
        SpawnAudio(gameOver);
        score = 0;
        ShowStoredScore();
    }

    /// <summary>Whether this Casual run has had its revive; stored, so a restart never hands out another.</summary>
    public void SetRevived(bool on)
    {
        revived = on;
        if (gameMode == GameMode.Casual) Root.Casual?.SetRevived(on);
    }

    /// <summary>
    /// A board without a move that was stored before its verdict (or dealt so): the verdict runs
    /// now, except for a revived Casual run that still has boosters to try.
    /// </summary>
    void JudgeRestoredBoard()
    {
        if (gameMode == GameMode.Casual && revived)
        {
            var c = Root.Casual;
            if (c != null && Boosters.All.Any(b => b.SavesABoard && c.Stock(b.Id) > 0)) return;
        }
        OnLost();
    }

    /// <summary>The revive control: one more Break booster for a watched video.</summary>
    public void Revive()
    {
        var ads = Root.Ads;
        if (ads == null) return;
        ads.ShowRewardedVideo(game.Bind<bool>(ReviveRewarded));
    }

    /// <summary>Answer of the revive video; without the reward the offer stays open.</summary>
    public void ReviveRewarded(bool rewarded)
    {
        // A second answer (a late reward, a second video) must not hand out a second Break.
        if (!rewarded || !Session.Revive()) return;
        var c = Root.Casual;
        // The Break and the spent revive are one write: a kill between them must not hand the
        // revive out again with the Break already given.
        using (Engine.Prefs.Batch())
        {
            c.SaveStock(Item.Break);
            SetRevived(true);
        }
        Root.Ingame?.lostMenu?.Hide();
        Flow.Revived();
        Root.CasualHud?.UpdateItem();
    }

    /// <summary>The decline control: game over at once, then an interstitial.</summary>
    public void NoRevive()
    {
        CasualGameOver();
        Root.Ads?.ShowInterstitial();
    }
}
