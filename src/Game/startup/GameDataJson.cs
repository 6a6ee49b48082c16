/*
 * Turns a GameData into JSON text and back, with no state kept between calls. Write emits the
 * fields by hand through a UTF-8 writer, and Read walks the parsed object's properties and copies
 * each known one into a zeroed record. The key names are spelled out in both methods, so a renamed
 * or added field must change in both, or its value is dropped on reading.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Data;

namespace Services.SaveLoad;

/// <summary>
/// The stored form of the save record: one compact JSON object with the six fields in declaration order.
/// Reading leaves missing keys at 0 (false) and ignores keys the record does not have.
/// </summary>
public static class GameDataJson
{
    public static string Write(GameData data)
    {
        // 128 is only the starting capacity; the buffer grows if the text is longer.
        var buffer = new ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes its pending bytes into the buffer, so the text may be taken
        // only after this block.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("Level", data.Level);
            w.WriteNumber("Coins", data.Coins);
            w.WriteNumber("Peppers", data.Peppers);
            w.WriteNumber("Anchors", data.Anchors);
            w.WriteNumber("Propellers", data.Propellers);
            w.WriteBoolean("HasCompletedTutorial", data.HasCompletedTutorial);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Parses the stored text; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static GameData Read(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new FormatException($"not JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            // Valid JSON such as null or [1] parses but stops here, since EnumerateObject works
            // only on an object.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"expected a JSON object, found {root.ValueKind}");
            var data = new GameData(0, 0, 0, 0, 0);
            foreach (var p in root.EnumerateObject())
            {
                // Names match case-sensitively, and a repeated key overwrites the earlier value:
                // {"Coins":1,"Coins":2} gives 2.
                switch (p.Name)
                {
                    case "Level": data.Level = Int(p); break;
                    case "Coins": data.Coins = Int(p); break;
                    case "Peppers": data.Peppers = Int(p); break;
                    case "Anchors": data.Anchors = Int(p); break;
                    case "Propellers": data.Propellers = Int(p); break;
                    case "HasCompletedTutorial":
                        data.HasCompletedTutorial = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new FormatException("HasCompletedTutorial is not true or false"),
                        };
                        break;
                }
            }
            return data;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; 1.5 and 3000000000 are
    /// numbers but end in the FormatException. Negative values pass.
    /// </summary>
    private static int Int(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)
            ? v
            : throw new FormatException($"{p.Name} is not a 32-bit integer: {p.Value.GetRawText()}");
}
