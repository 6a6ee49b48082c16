namespace TwinOars.Engine.Core;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    /// <summary>The name the scene was loaded under ("Untitled" for the scene a world starts with).</summary>
    public string Name { get; }
    /// <summary>False once a single-mode load has replaced the scene.</summary>
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The scene's root objects in sibling order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject obj)
    {
        if (obj.RootScene == this && _roots.Contains(obj)) return;
        obj.RootScene?.RemoveRoot(obj);
        obj.RootScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj)
    {
        _roots.Remove(obj);
        if (obj.RootScene == this) obj.RootScene = null;
    }

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(GameObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Finds an object by name: each root in order, then its descendants depth-first, before the next root.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    /// <summary>The scene's name, for logs.</summary>
    public override string ToString() => $"Scene '{Name}'";
}
