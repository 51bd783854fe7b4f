using System.Numerics;

namespace Boxfall.Platform;

/// <summary>A clickable control; its hit area is the picture on the same node.</summary>
public sealed class Button : Behaviour
{
    bool _interactable = true;
    internal bool Pressed;
    public readonly List<Action> OnClick = new();
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    public void AddListener(Action a) => OnClick.Add(a);

    /// <summary>Runs the handlers, as a real click would.</summary>
    public void Click()
    {
        if (!_interactable || !Node.ActiveInHierarchy) return;
        foreach (var a in OnClick.ToArray()) a();
    }

    public bool Contains(Vector2 p)
    {
        var pic = Node.Get<Picture>();
        return pic != null && pic.Contains(p);
    }
}
