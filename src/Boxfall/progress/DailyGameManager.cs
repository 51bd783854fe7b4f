namespace Boxfall;

/// <summary>The daily challenge's record: its board, score and best under the prefix "Daily", apart from Classic's.</summary>
public sealed class DailyGameManager : GameManager
{
    public static DailyGameManager instance = null!;
    public string key = DailyChallenge.Mode;

    public override void Awake()
    {
        if (!Register(ref instance, DailyChallenge.Size, "DailyMap")) return;
        FirstTimePlay(key);
    }
}
