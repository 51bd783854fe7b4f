namespace Boxfall.Platform;

/// <summary>A recipe for a node; pools make instances from it.</summary>
public sealed class Template
{
    public readonly string Name;
    public readonly bool IsUI;
    readonly Func<Engine, Node> _build;

    public Template(string name, bool isUI, Func<Engine, Node> build) { Name = name; IsUI = isUI; _build = build; }

    /// <summary>Builds a detached, inactive instance.</summary>
    public Node Instantiate(Engine engine)
    {
        var n = _build(engine);
        n.Template = this;
        return n;
    }

    public override string ToString() => Name;
}
