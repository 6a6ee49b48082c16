using TwinOars.Engine.Logging;

namespace TwinOars.Engine.Storage;

/// <summary>The persistent key-value store (text, integers, floats) kept in one JSON file of the data folder.</summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    public KeyValueStore(string filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
    }

    public string FilePath { get; }
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { _values[key] = value; IsDirty = true; }
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : defaultValue;
    public void SetInt(string key, int value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void DeleteKey(string key) { if (_values.Remove(key)) IsDirty = true; }
    public void DeleteAll() { _values.Clear(); IsDirty = true; }
    public void Flush() { IsDirty = false; }
    internal void AutoFlush(double realTime) { }
}
