using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>Runs an action each time its node is shown.</summary>
public sealed class RefreshOnEnable : Behaviour
{
    public Action Action = null!;
    public override void OnEnable() => Action?.Invoke();
}
