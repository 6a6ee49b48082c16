/*
 * Walks a parsed JSON document one value at a time, checking kind, length and range as each value
 * is read. Root wraps the top value, Get and Items step down and lengthen the path, and the typed
 * readers build on Get. Each object carries a set of the keys read from it, shared by copies of
 * the struct, so EndObject has to run on the same field that did the reading; a second Get of that
 * object starts with an empty set. A nested object needs its own EndObject call. The JsonDocument
 * behind the values must stay undisposed while fields are in use.
 */
using System.Numerics;
using System.Text.Json;
using TwinOars.Engine.Content;

namespace Courses;

/// <summary>
/// A checked view of one value of a content file. Every problem is thrown as a <see cref="ContentException"/>
/// naming the file and the field's path (for example "Level_3.json: river.path[2]: expected [x, z]").
/// Objects are strict: a key not read by the time <see cref="EndObject"/> runs is reported as unknown.
/// </summary>
internal readonly struct JsonField
{
    /// <summary>
    /// Null when the value is not an object; EndObject then has no keys to check and returns at
    /// once.
    /// </summary>
    private readonly HashSet<string>? _read;

    private JsonField(string file, string path, JsonElement value, HashSet<string>? read)
    {
        File = file;
        Path = path;
        Value = value;
        _read = read;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Value { get; }

    public static JsonField Root(string file, JsonElement value) => new(file, "", value, NewReadSet(value));

    public ContentException Error(string why) => new(Path.Length == 0 ? $"{File}: {why}" : $"{File}: {Path}: {why}");

    private static HashSet<string>? NewReadSet(JsonElement v) => v.ValueKind == JsonValueKind.Object ? new HashSet<string>(StringComparer.Ordinal) : null;

    private string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>
    /// Does not mark the key as read. A key holding JSON null counts as present, so the fallback
    /// overloads go on to read it and fail on its kind instead of using the fallback.
    /// </summary>
    public bool Has(string name) => Value.ValueKind == JsonValueKind.Object && Value.TryGetProperty(name, out _);

    /// <summary>A member that must exist.</summary>
    public JsonField Get(string name)
    {
        if (Value.ValueKind != JsonValueKind.Object) throw Error("expected an object");
        if (!Value.TryGetProperty(name, out var v)) throw new ContentException($"{File}: {Child(name)}: missing");
        // The set exists here because NewReadSet makes one for the same kind the check above
        // demands. For a duplicated key, TryGetProperty gives the last one.
        _read!.Add(name);
        return new JsonField(File, Child(name), v, NewReadSet(v));
    }

    public JsonField Object(string name)
    {
        var f = Get(name);
        return f.Value.ValueKind == JsonValueKind.Object ? f : throw f.Error("expected an object");
    }

    /// <summary>Reports the first key of this object that nothing read (a typo or a newer format).</summary>
    public void EndObject()
    {
        if (_read is null) return;
        foreach (var p in Value.EnumerateObject())
            if (!_read.Contains(p.Name)) throw new ContentException($"{File}: {Child(p.Name)}: unknown field");
    }

    /// <summary>
    /// Not an iterator itself, so kind and count are checked at the call, before the caller's loop
    /// starts; Enumerate then produces the entries lazily.
    /// </summary>
    public IEnumerable<JsonField> Items(string name, int minCount, int maxCount)
    {
        var f = Get(name);
        if (f.Value.ValueKind != JsonValueKind.Array) throw f.Error("expected a list");
        int n = f.Value.GetArrayLength();
        if (n < minCount || n > maxCount) throw f.Error($"expected {minCount} to {maxCount} entries, found {n}");
        return f.Enumerate();
    }

    private IEnumerable<JsonField> Enumerate()
    {
        int i = 0;
        // The index ends up in the path, as in "elements[3]", and each entry gets its own key set,
        // so the caller must call EndObject on each object entry.
        foreach (var item in Value.EnumerateArray())
            yield return new JsonField(File, $"{Path}[{i++}]", item, NewReadSet(item));
    }

    public float Number(string name, float min, float max) => Get(name).AsNumber(min, max);

    /// <summary>
    /// The fallback is returned as given, without the range check.
    /// </summary>
    public float Number(string name, float min, float max, float fallback) => Has(name) ? Number(name, min, max) : fallback;

    public float AsNumber(float min, float max)
    {
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out double d)) throw Error("expected a number");
        // Compared as a double, before narrowing to float. The negated form also refuses NaN, and
        // a number too large for a double arrives as infinity and fails against finite bounds.
        if (!(d >= min && d <= max)) throw Error($"{d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside {min} to {max}");
        return (float)d;
    }

    public int Integer(string name, int min, int max)
    {
        var f = Get(name);
        // TryGetInt32 fails for 2.5 and for values beyond 32 bits, so both are reported here and
        // not as a range error.
        if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt32(out int v)) throw f.Error("expected a whole number");
        if (v < min || v > max) throw f.Error($"{v} is outside {min} to {max}");
        return v;
    }

    public string Text(string name, int maxLength = 120)
    {
        var f = Get(name);
        if (f.Value.ValueKind != JsonValueKind.String) throw f.Error("expected a text");
        var s = f.Value.GetString()!;
        if (s.Length == 0 || s.Length > maxLength) throw f.Error($"expected 1 to {maxLength} characters");
        return s;
    }

    public string Text(string name, string fallback, int maxLength = 120) => Has(name) ? Text(name, maxLength) : fallback;

    /// <summary>What the word under <paramref name="name"/> stands for, one of <paramref name="choices"/>.</summary>
    public T Choice<T>(string name, params ReadOnlySpan<(string Text, T Value)> choices)
    {
        // Words are matched exactly, case included, after Text has refused an empty or overlong
        // one.
        var text = Text(name, 20);
        foreach (var (word, value) in choices)
            if (word == text) return value;
        var words = new string[choices.Length];
        for (int i = 0; i < words.Length; i++) words[i] = choices[i].Text;
        // Needs at least one choice, because the last word is joined separately: three choices
        // read "'x' is not box, sphere or cylinder".
        throw Get(name).Error($"'{text}' is not {string.Join(", ", words[..^1])} or {words[^1]}");
    }

    /// <summary>
    /// Only an absent key gives the fallback; a misspelt word still throws.
    /// </summary>
    public T Choice<T>(string name, T fallback, params ReadOnlySpan<(string Text, T Value)> choices) =>
        Has(name) ? Choice(name, choices) : fallback;

    /// <summary>[x, y, z] within ±<paramref name="limit"/>.</summary>
    public Vector3 Vec3(string name, float limit) { var v = Get(name).AsVector(3, limit); return new Vector3(v[0], v[1], v[2]); }

    public Vector3 Vec3(string name, float limit, Vector3 fallback) => Has(name) ? Vec3(name, limit) : fallback;

    public float[] AsVector(int count, float limit)
    {
        if (Value.ValueKind != JsonValueKind.Array || Value.GetArrayLength() != count)
            throw Error(count == 2 ? "expected [x, z]" : "expected [x, y, z]");
        var result = new float[count];
        int i = 0;
        // A bad entry is reported with its own index, for example "position[1]".
        foreach (var item in Enumerate()) result[i++] = item.AsNumber(-limit, limit);
        return result;
    }
}
