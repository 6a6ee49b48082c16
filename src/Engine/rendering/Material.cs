namespace TwinOars.Engine.Rendering;

/// <summary>
/// How a surface or a UI image is drawn: a named shader the host knows (<see cref="ShaderNames"/>), a colour and
/// float properties set by identifier such as "_Radius". Shared between renderers unless copied.
/// </summary>
public sealed class Material
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    // Few properties per material: parallel arrays beat a dictionary and never allocate once a property exists.
    private int[] _ids = new int[2];
    private float[] _values = new float[2];
    private int _count;

    /// <summary>A white material drawn with <paramref name="shader"/>.</summary>
    public Material(string shader = ShaderNames.Default) => Shader = shader;

    /// <summary>A copy of <paramref name="source"/>: shader, colour and every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        _ids = (int[])source._ids.Clone();
        _values = (float[])source._values.Clone();
        _count = source._count;
    }

    /// <summary>The name shown in logs ("Material" unless set).</summary>
    public string Name { get; set; } = "Material";

    /// <summary>The shader the host draws with; an unknown name draws like <see cref="ShaderNames.Default"/>.</summary>
    public string Shader { get; set; }

    /// <summary>Base colour (multiplied into a UI image's own colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A stable number for a property name (the same for the whole run), so per-frame code skips the string lookup.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name behind an identifier, or "" for an unknown one.</summary>
    public static string PropertyName(int id)
    {
        lock (Ids) return id >= 0 && id < Names.Count ? Names[id] : "";
    }

    /// <summary>Sets a float property by name (adding it when missing).</summary>
    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    /// <summary>Sets a float property by its <see cref="PropertyToId"/> identifier.</summary>
    public void SetFloat(int id, float value)
    {
        int i = IndexOf(id);
        if (i >= 0) { _values[i] = value; return; }
        if (_count == _ids.Length)
        {
            Array.Resize(ref _ids, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _ids[_count] = id;
        _values[_count] = value;
        _count++;
    }

    /// <summary>The property's value, or 0 when it was never set.</summary>
    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    /// <summary>The property's value by its <see cref="PropertyToId"/> identifier, or 0 when it was never set.</summary>
    public float GetFloat(int id)
    {
        int i = IndexOf(id);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>True when the property was set on this material.</summary>
    public bool HasFloat(string name) => HasFloat(PropertyToId(name));
    /// <summary>True when the property of that <see cref="PropertyToId"/> identifier was set on this material.</summary>
    public bool HasFloat(int id) => IndexOf(id) >= 0;

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++) if (_ids[i] == id) return i;
        return -1;
    }

    /// <summary>The name and the shader, for logs.</summary>
    public override string ToString() => $"Material '{Name}' ({Shader})";
}
