using Boxfall.Platform;

namespace Boxfall.Tests;

/// <summary>Builds the three mode records the way the scene does on a launch.</summary>
sealed class Launch
{
    public readonly Engine Engine;
    public readonly ClassicGameManager Classic;
    public readonly SurvivalGameManager Survival;
    public readonly CasualGameManager Casual;

    public Launch(IPrefs prefs)
    {
        Reset();
        Engine = new Engine { Prefs = prefs };
        Classic = Engine.CreateWorldNode("classic").Add<ClassicGameManager>();
        Classic.key = "Classic";
        Survival = Engine.CreateWorldNode("survival").Add<SurvivalGameManager>();
        Survival.key = "Survival";
        Casual = Engine.CreateWorldNode("casual").Add<CasualGameManager>();
        Casual.key = "Casual";
        Engine.FlushAwake();
        Casual.OnStart();
    }

    public static void Reset()
    {
        ClassicGameManager.instance = null!;
        SurvivalGameManager.instance = null!;
        CasualGameManager.instance = null!;
        GameManager.coin = 0;
        GameManager.isLogin = 0;
    }
}
