using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TwinOars.Engine.Storage;

/// <summary>
/// The store's file form (see <see cref="KeyValueStore"/>): its values written as one JSON object sorted by key,
/// and read back entry by entry, an entry that cannot be read described rather than taken.
/// </summary>
internal static class StoreFile
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal static KeyValuePair<string, StoredValue>[] CopyEntries(Dictionary<string, StoredValue> values)
    {
        var entries = new KeyValuePair<string, StoredValue>[values.Count];
        ((ICollection<KeyValuePair<string, StoredValue>>)values).CopyTo(entries, 0);
        return entries;
    }

    internal static KeyValuePair<string, StoredValue>[] SortByKey(KeyValuePair<string, StoredValue>[] entries)
    {
        Array.Sort(entries, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    internal static ArrayBufferWriter<byte> Serialize(KeyValuePair<string, StoredValue>[] entries, long generation)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + 64 * entries.Length);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber(KeyValueStore.GenerationMember, generation);
            foreach (var (key, v) in entries) WriteEntry(w, key, v);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer;
    }

    internal static void WriteEntry(Utf8JsonWriter w, string key, in StoredValue v)
    {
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

    /// <summary>
    /// Reads the file entry by entry into <paramref name="values"/>. An entry that cannot be read is described in
    /// <paramref name="dropped"/>; a syntax error ends the reading there, keeping the entries before it. False when
    /// the file is not a JSON object at all.
    /// </summary>
    internal static bool TryParse(byte[] bytes, Dictionary<string, StoredValue> values, List<string> dropped, out string error, out long generation)
    {
        error = "";
        generation = 0;
        bool generationRead = false;
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..]; // some editors save with a byte-order mark
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = 256 });
        string? lastKey = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = "the file is not a JSON object";
                return false;
            }
            while (true)
            {
                if (!reader.Read()) throw new JsonException("the file ends inside the top object");
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string? key = null;
                try { key = reader.GetString(); }
                catch (InvalidOperationException) { }
                if (!reader.Read()) throw new JsonException("the file ends inside an entry");
                if (key == KeyValueStore.GenerationMember && !generationRead && reader.TokenType == JsonTokenType.Number)
                {
                    generationRead = true;
                    if (!reader.TryGetInt64(out generation) || generation < 0)
                    {
                        generation = 0;
                        dropped.Add($"'{KeyValueStore.GenerationMember}' (not a count)");
                    }
                    continue;
                }
                using var entry = JsonDocument.ParseValue(ref reader);
                if (key is null)
                {
                    dropped.Add($"a key after '{lastKey ?? "the start"}' (its name is not valid text)");
                    continue;
                }
                lastKey = key;
                if (TryReadEntry(entry.RootElement, out var value, out var why)) values[key] = value;
                else dropped.Add($"'{key}' ({why})"); // an earlier valid entry of the same key stays
            }
        }
        catch (JsonException e)
        {
            if (values.Count == 0 && dropped.Count == 0)
            {
                error = $"not valid JSON: {e.Message}";
                return false;
            }
            dropped.Add($"everything after '{lastKey ?? "the start"}' (not valid JSON: {e.Message})");
            return true;
        }
        // Text after the top object (a second object pasted on, a stray brace) is data the next write would delete.
        try
        {
            if (reader.Read()) dropped.Add($"the text after the top object (from byte {reader.TokenStartIndex})");
        }
        catch (JsonException e)
        {
            dropped.Add($"the text after the top object ({e.Message})");
        }
        return true;
    }

    internal static bool TryReadEntry(JsonElement entry, out StoredValue value, out string why)
    {
        value = default;
        why = "";
        // Any read of text below (a member name compared, a value decoded) may meet text .NET cannot hold.
        try
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("value", out var v))
            {
                why = "not an object with a type and a value";
                return false;
            }
            switch (type.GetString())
            {
                case "string" when v.ValueKind == JsonValueKind.String:
                    value = new StoredValue(StoredType.String, v.GetString(), 0, 0);
                    return true;
                case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                    value = new StoredValue(StoredType.Int, null, i, 0);
                    return true;
                case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                    value = new StoredValue(StoredType.Float, null, 0, f);
                    return true;
                case "float" when v.ValueKind == JsonValueKind.String && ParseSpecialFloat(v.GetString(), out float special):
                    value = new StoredValue(StoredType.Float, null, 0, special);
                    return true;
                case "string" or "int" or "float":
                    why = $"{v.GetRawText()} is not a valid {type.GetString()}";
                    return false;
                default:
                    why = $"unknown type '{type.GetString()}'";
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            // Text JSON accepts but .NET cannot hold, such as an escaped lone surrogate or bytes that are not UTF-8.
            why = "its text is not valid Unicode";
            return false;
        }
    }

    internal static bool ParseSpecialFloat(string? text, out float value)
    {
        value = text switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
        return text is "NaN" or "Infinity" or "-Infinity";
    }
}

internal enum StoredType : byte { String, Int, Float }

/// <summary>One stored value: its type and the field that holds it.</summary>
internal readonly record struct StoredValue(StoredType Type, string? Text, int Int, float Float);
