using System.Numerics;

namespace Boxfall.Platform;

/// <summary>
/// Instances are always children of the holder's node and stay so; spawn reuses an inactive
/// instance of the same template (or makes one), despawn deactivates.
/// </summary>
public sealed class ObjectPool
{
    public readonly Node Holder;
    public ObjectPool(Node holder) { Holder = holder; }

    public Node Spawn(Template template, Vector3 position, float rotation = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        Node? found = null;
        var kids = Holder.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.ActiveSelf && c.Template == template) { found = c; break; }
        }
        if (found == null)
        {
            found = template.Instantiate(Holder.Engine);
            found.SetActive(false);
            found.SetParent(Holder);
            Holder.Engine.FlushAwake();
        }
        found.Position = position;
        found.Rotation = rotation;
        found.SetActive(true);
        return found;
    }

    public void Despawn(Node node)
    {
        if (node != null && node.Parent == Holder) node.SetActive(false);
    }

    public void DespawnAll()
    {
        var kids = Holder.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SetActive(false);
    }

    public int ActiveCount
    {
        get { int n = 0; foreach (var c in Holder.Children) if (c.ActiveSelf) n++; return n; }
    }
}
