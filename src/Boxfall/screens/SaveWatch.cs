using System.Collections;
using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>
/// Watches the store: shows why progress is not being saved as soon as a write fails, tries the
/// unsaved writes again every few seconds, and says so once saving works again.
/// </summary>
public sealed class SaveWatch : Behaviour
{
    public const string SavedAgain = "Progress is being saved again.";
    public Node strip = null!;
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
        if (problem == _problem) return;
        bool recovered = _problem != null && problem == null;
        _problem = problem;
        _hide?.Stop();
        _hide = null;
        if (problem != null)
        {
            Say(problem, Bad);
            if (_retry == null || _retry.Done) _retry = StartSequence(Retry());
        }
        else if (recovered)
        {
            Say(SavedAgain, Good);
            _hide = StartSequence(HideLater());
        }
    }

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
