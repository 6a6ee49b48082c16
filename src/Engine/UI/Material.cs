namespace TwinOars.Engine.UI;

/// <summary>
/// How a UI image is drawn beyond its colour: a named shader the host knows (for example a circle wipe) and float
/// properties set by identifier such as "_Radius".
/// </summary>
public sealed class Material
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private readonly Dictionary<int, float> _floats = new();

    public Material(string shader = "Default") => Shader = shader;

    /// <summary>The shader the host draws with; an unknown name draws like "Default".</summary>
    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>A stable number for a property name, so per-frame code can skip the string lookup.</summary>
    public static int PropertyToId(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Ids) return id >= 0 && id < Names.Count ? Names[id] : "";
    }

    public void SetFloat(string name, float value) => _floats[PropertyToId(name)] = value;
    public void SetFloat(int id, float value) => _floats[id] = value;

    /// <summary>The property's value, or 0 when it was never set.</summary>
    public float GetFloat(string name) => GetFloat(PropertyToId(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out float v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(PropertyToId(name));
}
