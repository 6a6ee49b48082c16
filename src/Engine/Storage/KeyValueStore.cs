using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using TwinOars.Engine.Logging;

namespace TwinOars.Engine.Storage;

/// <summary>
/// The persistent key-value store (text, integers, floats) kept in one JSON file of the data folder.
/// <para>The file is an object with one member per key, sorted by key, each holding its type and value:
/// <c>{ "Music": { "type": "int", "value": 1 }, "GameData": { "type": "string", "value": "{...}" } }</c>.
/// Types are "string", "int" (32-bit) and "float" (32-bit; not-a-number and infinities as the strings "NaN",
/// "Infinity", "-Infinity"). A get of a missing key or of a value of another type returns the default.</para>
/// <para>Changes live in memory until a flush writes the whole file atomically: a temporary file in the same
/// folder, forced to disk, then renamed over the old file, so a crash leaves either the old or the new file.
/// Flushes happen on <see cref="Flush"/>, at quit, when the application goes to the background, and on their own
/// <see cref="AutoFlushDelay"/> seconds of real time after the first unsaved change.</para>
/// <para>A file that cannot be read or parsed at start is renamed to "store.json.corrupt-N" (never deleted), a
/// warning is logged and the store starts empty.</para>
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";

    /// <summary>Seconds of real time between the first unsaved change and the automatic flush.</summary>
    public const double AutoFlushDelay = 2.0;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private double _dirtySince = double.NaN;
    private bool _writeFailing;
    private bool _fileUntouchable;

    /// <summary>Opens the store kept at <paramref name="filePath"/>, loading it if it exists.</summary>
    public KeyValueStore(string filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The temporary file a flush writes before renaming it over <see cref="FilePath"/>.</summary>
    public string TempPath => AtomicFile.TempPathOf(FilePath);

    /// <summary>True while there are changes not yet written to the file.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.String ? v.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new StoredValue(StoredType.String, value, 0, 0));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Int ? v.Int : defaultValue;

    public void SetInt(string key, int value) => Set(key, new StoredValue(StoredType.Int, null, value, 0));

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Float ? v.Float : defaultValue;

    public void SetFloat(string key, float value) => Set(key, new StoredValue(StoredType.Float, null, 0, value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        MarkDirty();
    }

    /// <summary>Writes the store to its file now if anything changed. A failure is logged and the changes stay pending.</summary>
    public void Flush()
    {
        if (!IsDirty || _fileUntouchable) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize().WrittenSpan);
            IsDirty = false;
            _dirtySince = double.NaN;
            if (_writeFailing) _log.Info($"Store saved to {FilePath} again");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once per run of failures; the automatic flush retries on its schedule.
            if (!_writeFailing) _log.Error($"Store not saved to {FilePath}: {e.Message}. Changes are kept and saving is retried.");
            _writeFailing = true;
            _dirtySince = double.NaN;
        }
    }

    /// <summary>End of every frame: flushes once <see cref="AutoFlushDelay"/> seconds of real time passed since the first unsaved change.</summary>
    internal void AutoFlush(double realTime)
    {
        if (!IsDirty) return;
        if (double.IsNaN(_dirtySince)) _dirtySince = realTime;
        else if (realTime - _dirtySince >= AutoFlushDelay) Flush();
    }

    private void Set(string key, in StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        MarkDirty();
    }

    private void MarkDirty() => IsDirty = true;

    // ---- file form ----

    private ArrayBufferWriter<byte> Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256 + 64 * keys.Count);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var key in keys)
            {
                var v = _values[key];
                w.WriteStartObject(key);
                switch (v.Type)
                {
                    case StoredType.String:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.Text);
                        break;
                    case StoredType.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    default:
                        w.WriteString("type", "float");
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                        else w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            var loaded = Parse(bytes);
            foreach (var pair in loaded) _values[pair.Key] = pair.Value;
        }
        // InvalidOperationException: text JSON accepts but .NET cannot hold, such as an escaped lone surrogate.
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
        }
    }

    private static Dictionary<string, StoredValue> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var entry = member.Value;
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("value", out var value))
                throw new InvalidDataException($"key '{member.Name}' is not an object with a type and a value");
            result[member.Name] = type.GetString() switch
            {
                "string" when value.ValueKind == JsonValueKind.String => new StoredValue(StoredType.String, value.GetString(), 0, 0),
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => new StoredValue(StoredType.Int, null, i, 0),
                "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f) =>
                    new StoredValue(StoredType.Float, null, 0, f),
                "float" when value.ValueKind == JsonValueKind.String && ParseSpecialFloat(value.GetString(), out float s) =>
                    new StoredValue(StoredType.Float, null, 0, s),
                _ => throw new InvalidDataException($"key '{member.Name}' has no valid {type.GetString()} value"),
            };
        }
        return result;
    }

    private static bool ParseSpecialFloat(string? text, out float value)
    {
        value = text switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private void MoveAside(string reason)
    {
        try
        {
            var aside = AtomicFile.MoveAside(FilePath);
            _log.Warning($"Store file {FilePath} could not be read ({reason}); moved it to {aside} and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite a file we could neither read nor keep: its data may still be rescued by hand.
            _fileUntouchable = true;
            _log.Error($"Store file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); " +
                       "the store starts empty and will not be saved this run");
        }
    }

    private enum StoredType : byte { String, Int, Float }

    private readonly record struct StoredValue(StoredType Type, string? Text, int Int, float Float);
}
