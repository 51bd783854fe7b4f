using System.Collections;
using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>
/// Watches the store: shows why progress is not being saved as soon as a write fails, tries the
/// unsaved writes again every few seconds, and says so once saving works again.
/// </summary>
public sealed class SaveWatch : Behaviour
{
    // The store's own line says what failed; these two are the game's.
    public static readonly string SavedAgain = Scene.TextWrap.Msg("Progress is being saved again.");
    public static readonly string NotKept = Scene.TextWrap.Msg("This game will not be kept.");
    public Node strip = null!;
    /// <summary>The in-game screens: a game that starts while nothing can be saved is told so on its board.</summary>
    public Node? ingame;
    bool _playing;
    public TextLabel text = null!;
    public Picture card = null!;
    static readonly Rgba Bad = new(0.62f, 0.1f, 0.16f, 0.97f), Good = new(0.1f, 0.45f, 0.22f, 0.97f);
    public float retryEvery = 2f, savedAgainFor = 4f;
    string? _problem;
    Sequence? _retry, _hide;

    protected override bool WantsUpdate => true;

    public override void Update()
    {
        var problem = Engine.Prefs?.SaveProblem;
        bool playing = ingame != null && ingame.ActiveInHierarchy;
        bool started = playing && !_playing;
        _playing = playing;
        // The strip may have been clicked away at the menu; the new board must not look like a kept one.
        bool stopped = Engine.Prefs?.SavingStopped == true;
        // Nothing of this run is kept (the store could not be opened): every new board says so, even
        // after the notice or the strip was clicked away.
        if (started && stopped && problem == _problem)
        {
            Say(problem != null ? Shown(problem) + " " + T(NotKept) : T(NotKept), Bad);
            return;
        }
        if (problem == _problem) return;
        bool recovered = _problem != null && problem == null;
        _problem = problem;
        _hide?.Stop();
        _hide = null;
        if (problem != null)
        {
            Say(playing && stopped ? Shown(problem) + " " + T(NotKept) : Shown(problem), Bad);
            if (_retry == null || _retry.Done) _retry = StartSequence(Retry());
        }
        else if (recovered)
        {
            Say(T(SavedAgain), Good);
            _hide = StartSequence(HideLater());
        }
    }

    /// <summary>The store says what failed in English; the strip says it in the player's language.</summary>
    string Shown(string problem) => Engine.Text.Refill(problem, StoreTexts.Formats);

    void Say(string line, Rgba colour)
    {
        Engine.Log?.Log(line);
        card.Color = colour;
        text.Text = GameScene.Wrap(line, 46);
        strip.Show();
    }

    IEnumerator Retry()
    {
        while (Engine.Prefs.SaveProblem != null)
        {
            yield return Wait.Seconds(retryEvery);
            Engine.Prefs.RetrySaving();
        }
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(savedAgainFor);
        strip.Hide();
    }
}
