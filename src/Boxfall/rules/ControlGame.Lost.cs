using System.Collections;
using Boxfall.Platform;
using Observer;

namespace Boxfall;

public sealed partial class ControlGame
{
    static readonly WaitSeconds BlinkTail = Wait.Seconds(0.28f);

    /// <summary>True when no two orthogonal neighbours hold the same playable colour.</summary>
    public bool CheckLost()
    {
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                var c = BoxMatrix[x, y];
                if (c == BoxColor.Stone || c == BoxColor.Space) continue;
                if (x + 1 < size && BoxMatrix[x + 1, y] == c) return false;
                if (y + 1 < size && BoxMatrix[x, y + 1] == c) return false;
            }
        return true;
    }

    /// <summary>Ends the game by mode.</summary>
    public void OnLost()
    {
        switch (gameMode)
        {
            case GameMode.Casual:
                MarkNoBoard(CasualGameManager.instance, save: true);
                StartSequence(Nhay());
                break;
            case GameMode.Classic:
                MarkNoBoard(ClassicGameManager.instance, save: true);
                UIIngame.instance?.ChangeMode((int)IngameMode.GameOver);
                SetBest();
                break;
            case GameMode.Survival:
                TurnToStones();
                break;
        }
    }

    /// <summary>The end-of-board blink: three fades of every piece out and in, then the verdict.</summary>
    public IEnumerator Nhay()
    {
        for (int r = 0; r < 3; r++)
        {
            for (int i = 0; i < 10; i++) { FadePieces(-0.1f); yield return null; }
            for (int i = 0; i < 10; i++) { FadePieces(0.1f); yield return null; }
        }
        yield return BlinkTail;
        LoseCasual();
    }

    void FadePieces(float delta)
    {
        var pool = BoxPool.Pool;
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
        if (score >= target)
        {
            PassLevel();
            return;
        }
        if (revived)
        {
            revived = false;
            var ads = ManagerAds.Ins;
            if (ads != null) ads.ShowInterstitial(EndCasualGame);
            else EndCasualGame();
            return;
        }
        UIIngame.instance?.ChangeMode((int)IngameMode.Lost);
    }

    void PassLevel()
    {
        var c = CasualGameManager.instance;
        GameManager.coin = CoinMath.Add(GameManager.coin, CountCoin());
        GameManager.SetCoin();
        c.level = Limits.Add(c.level, 1, Limits.MaxLevel);
        c.SetLevel();
        target = CountTarget();
        CreateMap();
        UIIngame.instance?.ChangeMode((int)IngameMode.Play);
    }

    /// <summary>The game over that follows the interstitial after a second loss.</summary>
    void EndCasualGame()
    {
        CasualGameOver();
        UICasual.instance?.UpdateItem();
    }

    /// <summary>Panel with the score reached, the sound, the best; then score 0 and level 1.</summary>
    void CasualGameOver()
    {
        UIIngame.instance?.ChangeMode((int)IngameMode.GameOver);
        SpawnAudio(gameOver);
        SetBest();
        score = 0;
        SetScore();
        var c = CasualGameManager.instance;
        c.level = 1;
        c.SetLevel();
    }

    /// <summary>The revive control: one more Break booster for a watched video.</summary>
    public void Revive()
    {
        var ads = ManagerAds.Ins;
        if (ads == null) return;
        ads.ShowRewardedVideo(ReviveRewarded);
    }

    /// <summary>Answer of the revive video; without the reward the offer stays open.</summary>
    public void ReviveRewarded(bool rewarded)
    {
        if (!rewarded) return;
        var c = CasualGameManager.instance;
        c.item3 = Limits.Add(c.item3, 1, Limits.MaxStock);
        c.SetItem3();
        UIIngame.instance?.lostMenu?.Hide();
        revived = true;
        UICasual.instance?.UpdateItem();
    }

    /// <summary>The decline control: game over at once, then an interstitial.</summary>
    public void NoRevive()
    {
        revived = false;
        CasualGameOver();
        ManagerAds.Ins?.ShowInterstitial();
    }
}
