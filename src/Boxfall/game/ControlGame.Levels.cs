using System.Collections;
using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>The target of the level in play (<see cref="CasualLevels.Target"/>), set on the session.</summary>
    public int CountTarget() => target = CasualLevels.Target(Session.Level);

    /// <summary>Coins for passing the level in play (<see cref="CasualLevels.Coins"/>).</summary>
    public int CountCoin() => CasualLevels.Coins(Session.Level);

    /// <summary>Asked by every score label just before its points show: the blink follows the shown score.</summary>
    public void CompleteLevel()
    {
        // Same test as the Sequence's first step: skipping the start spares an allocation per label.
        if (gameMode != GameMode.Casual || completeLevel || shownScore <= target) return;
        StartBoardWork(OnCompleteLevel());
    }

    static readonly WaitSeconds BlinkStep = Wait.Seconds(0.005f);

    public IEnumerator OnCompleteLevel()
    {
        if (gameMode != GameMode.Casual || completeLevel || shownScore <= target) yield break;
        var hud = Root.CasualHud;
        int alpha = 255;
        for (int r = 0; r < 3; r++)
        {
            for (int i = 0; i < 10; i++)
            {
                SetProgressAlpha(hud, alpha);
                alpha -= 25;
                yield return BlinkStep;
            }
            for (int i = 0; i < 10; i++)
            {
                SetProgressAlpha(hud, alpha);
                alpha += 25;
                yield return BlinkStep;
            }
        }
        completeLevel = true;
    }

    static void SetProgressAlpha(UICasual hud, int alpha)
    {
        if (hud == null) return;
        var c = new Rgba(1, 1, 1, alpha / 255f);
        if (hud.progressBack != null) hud.progressBack.Color = c;
        if (hud.progressFill != null) hud.progressFill.Color = c;
    }

    /// <summary>A new Casual board may carry a gift, only while a rewarded video is ready.</summary>
    void PlaceGiftBox()
    {
        var loc = new Location(-1, -1);
        int roll = Engine.Random.Range(0, 100);
        var ads = Root.Ads;
        if (ads == null || !ads.IsRewardVideoAvailable()) return;
        if (roll <= 46) loc = new Location(Engine.Random.Range(0, size), Engine.Random.Range(0, size));
        var rec = Root.Casual;
        rec.giftBox = loc;
        rec.SetGiftBox();
    }
}
