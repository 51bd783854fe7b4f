using Boxfall.Platform;

namespace Boxfall;

/// <summary>The coins all modes share and the login mark, each under a key of its own.</summary>
public sealed class Wallet
{
    readonly Engine _engine;
    readonly GameSession _session;

    public Wallet(Engine engine, GameSession session)
    {
        _engine = engine;
        _session = session;
    }

    /// <summary>The session's coins: the HUDs and the shop read them there.</summary>
    public int Coins { get => _session.Coins; set => _session.Coins = value; }
    public int LoggedIn { get; set; }

    public void Save() => _engine.Prefs.SetInt(GameManager.coinKey, Coins);
    public int Read() => Limits.Clamp(_engine.Prefs.GetInt(GameManager.coinKey), 0, Limits.MaxCoin);

    public void Login()
    {
        LoggedIn = 1;
        _engine.Prefs.SetInt(GameManager.loginLKey, LoggedIn);
    }

    public int ReadLogin() => _engine.Prefs.GetInt(GameManager.loginLKey);
}
