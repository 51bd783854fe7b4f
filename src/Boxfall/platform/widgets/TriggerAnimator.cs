using System.Collections;

namespace Boxfall.Platform;

/// <summary>An animation controller with named triggers; each trigger starts a clip Sequence.</summary>
public sealed class TriggerAnimator : Behaviour
{
    public readonly Dictionary<string, Func<IEnumerator>> Clips = new();
    public readonly List<string> Fired = new();

    public void SetTrigger(string name)
    {
        Fired.Add(name);
        if (Clips.TryGetValue(name, out var clip) && Node.ActiveInHierarchy) StartSequence(clip());
    }
}
