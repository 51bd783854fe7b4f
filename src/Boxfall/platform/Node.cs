using System.Numerics;

namespace Boxfall.Platform;

/// <summary>
/// A node of the 2D scene. World nodes live in camera units (y up); UI nodes live on the
/// 1080 x 1920 reference canvas (y down). A node belongs to one of the two trees for life.
/// </summary>
public sealed class Node
{
    public string Name;
    public Node? Parent { get; private set; }
    public readonly List<Node> Children = new();
    public readonly List<Behaviour> Behaviours = new(2);
    public readonly Engine Engine;
    public readonly bool IsUI;
    /// <summary>Template this node was made from, when it came out of a pool.</summary>
    public Template Template = null!;
    public bool Destroyed { get; private set; }

    bool _active = true;
    Vector3 _pos;
    Vector3 _scale = Vector3.One;
    float _rot;

    internal Node(Engine engine, string name, bool isUI)
    {
        Engine = engine; Name = name; IsUI = isUI;
    }

    public bool ActiveSelf => _active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n._active || n.Destroyed) return false;
            return true;
        }
    }

    public Vector3 LocalPosition
    {
        get => _pos;
        set { if (_pos != value) { _pos = value; Engine.MarkDirty(this); } }
    }

    public Vector3 LocalScale
    {
        get => _scale;
        set { if (_scale != value) { _scale = value; Engine.MarkDirty(this); } }
    }

    /// <summary>Rotation about the axis out of the screen, in degrees.</summary>
    public float Rotation
    {
        get => _rot;
        set { if (_rot != value) { _rot = value; Engine.MarkDirty(this); } }
    }

    /// <summary>Position in the tree's own space (world units or canvas pixels).</summary>
    public Vector3 Position
    {
        get => Parent == null ? _pos : Parent.TransformPoint(_pos);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _scale;
            for (var n = Parent; n != null; n = n.Parent) s *= n._scale;
            return s;
        }
    }

    public float WorldRotation
    {
        get
        {
            float r = _rot;
            for (var n = Parent; n != null; n = n.Parent) r += n._rot;
            return r;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = new Vector3(local.X * _scale.X, local.Y * _scale.Y, local.Z * _scale.Z);
        if (_rot != 0)
        {
            float rad = _rot * MathF.PI / 180f, c = MathF.Cos(rad), s = MathF.Sin(rad);
            // Canvas y points down, so a positive angle still turns counter-clockwise on screen.
            if (IsUI) s = -s;
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        p += _pos;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var p = Parent == null ? point : Parent.InverseTransformPoint(point);
        p -= _pos;
        if (_rot != 0)
        {
            float rad = -_rot * MathF.PI / 180f, c = MathF.Cos(rad), s = MathF.Sin(rad);
            if (IsUI) s = -s;
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        return new Vector3(Div(p.X, _scale.X), Div(p.Y, _scale.Y), Div(p.Z, _scale.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public void SetParent(Node parent)
    {
        if (parent != null && parent.IsUI != IsUI) throw new InvalidOperationException("A node cannot move between the world and the UI.");
        Parent?.Children.Remove(this);
        Parent = parent;
        parent?.Children.Add(this);
        Engine.MarkDirty(this);
    }

    /// <summary>Moves the node to place <paramref name="index"/> among its siblings: later siblings draw over earlier ones.</summary>
    public void SetSiblingIndex(int index)
    {
        var kids = Parent?.Children;
        if (kids == null) return;
        kids.Remove(this);
        kids.Insert(Math.Clamp(index, 0, kids.Count), this);
        Engine.MarkDirty(this);
    }

    public void SetActive(bool value)
    {
        if (_active == value || Destroyed) return;
        bool wasInHierarchy = ActiveInHierarchy;
        _active = value;
        Engine.MarkDirty(this);
        bool nowInHierarchy = ActiveInHierarchy;
        if (wasInHierarchy && !nowInHierarchy) Engine.OnDeactivated(this);
        else if (!wasInHierarchy && nowInHierarchy) Engine.OnActivated(this);
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    public T Add<T>() where T : Behaviour, new()
    {
        var b = new T();
        b.Attach(this);
        Behaviours.Add(b);
        Engine.Register(b);
        return b;
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in Behaviours) if (b is T t) return t;
        return null;
    }

    public T? GetInChildren<T>() where T : class
    {
        var t = Get<T>();
        if (t != null) return t;
        foreach (var c in Children)
        {
            t = c.GetInChildren<T>();
            if (t != null) return t;
        }
        return null;
    }

    public Node? Find(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        foreach (var c in Children) { var f = c.Find(name); if (f != null) return f; }
        return null;
    }

    /// <summary>The descendant the scene built under this name; its absence is a fault of the scene.</summary>
    public Node Child(string name) => Find(name) ?? throw new InvalidOperationException(Name + " has no node " + name);

    /// <summary>The behaviour the scene put on this node; its absence is a fault of the scene.</summary>
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException(Name + " has no " + typeof(T).Name);

    public Node AddChild(string name)
    {
        var n = new Node(Engine, name, IsUI);
        n.SetParent(this);
        return n;
    }

    /// <summary>Removes the node and its subtree from the scene for good.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        bool wasActive = ActiveInHierarchy;
        Destroyed = true;
        if (wasActive) Engine.OnDeactivated(this);
        Parent?.Children.Remove(this);
        Parent = null;
        Engine.OnDestroyed(this);
        Engine.MarkDirty(this);
    }

    public override string ToString() => Name;
}
