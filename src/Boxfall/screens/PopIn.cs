using System.Collections;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>The pop-in of a popup: from 0.6 of its scale up past it, then back to exactly it, a frame a step.</summary>
public static class PopIn
{
    public static IEnumerator Run(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var S = node.LocalScale;
        var v = S * 0.4f / 11f;
        node.LocalScale = 0.6f * S;
        for (int i = 0; i < 15; i++) { node.LocalScale += v; yield return null; }
        for (int i = 0; i < 4; i++) { node.LocalScale -= v; yield return null; }
        node.LocalScale = S;
    }
}
