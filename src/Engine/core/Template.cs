namespace TwinOars.Engine.Core;

/// <summary>
/// A named recipe for a hierarchy of objects (the boat, an icon, a level). Instantiating runs the builder on a
/// fresh root object; creation callbacks of the whole hierarchy run only after the builder returns.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    /// <summary>A template named <paramref name="name"/> whose <paramref name="build"/> fills a fresh root object.</summary>
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The template's name, given to the root object it builds.</summary>
    public string Name { get; }

    internal void Build(GameObject root) => _build(root);

    /// <summary>The template's name, for logs.</summary>
    public override string ToString() => $"Template '{Name}'";
}
