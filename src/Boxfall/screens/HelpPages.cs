using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>One page of the help shows at a time; its tab stands out.</summary>
public sealed class HelpPages : Behaviour
{
    public readonly List<Node> Pages = new();
    public readonly List<Picture> Tabs = new();
    public int Current { get; private set; }

    public void Show(int page)
    {
        if (Pages.Count == 0) return;
        Current = ((page % Pages.Count) + Pages.Count) % Pages.Count;
        for (int i = 0; i < Pages.Count; i++)
        {
            Pages[i].SetActive(i == Current);
            Tabs[i].Color = i == Current ? UI.Pink : UI.Sky;
        }
    }

    public void Turn(int by) => Show(Current + by);
}
