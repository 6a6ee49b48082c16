/*
 * Checks the Json wrapper: the exact text it writes, how it reads incomplete or bad text, and its
 * refusal of types without generated metadata. Record and Plain are listed on the serializer
 * context at the end, whose module initializer registers it with Json before the tests run.
 * Unlisted is not on that list, which is what makes it meet the refusal.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using TwinOars.Engine.Serialization;

namespace TwinOars.Engine.Tests.Serialization;

public class JsonTests
{
    // Shaped like the game's save record: public fields, one constructor with parameters, a field outside it.
    internal sealed class Record
    {
        public int Level;
        public int Coins;
        public string? Note { get; set; }
        public int Peppers;
        public bool HasCompletedTutorial;

        /// <summary>
        /// The serializer matches the parameters to the fields by name, without regard to case; a
        /// key missing from the text arrives as 0.
        /// </summary>
        public Record(int level, int coins, int peppers)
        {
            Level = level;
            Coins = coins;
            Peppers = peppers;
        }
    }

    internal sealed class Plain
    {
        public float Speed;
        public List<int> Laps = new();
        public string? Name;
    }

    [Fact]
    public void Records_are_written_compactly_fields_first_in_declaration_order()
    {
        var r = new Record(3, 57, 1) { HasCompletedTutorial = true };
        // Note is declared between fields but is a property, so it comes last; it is written even
        // when null.
        Assert.Equal("{\"Level\":3,\"Coins\":57,\"Peppers\":1,\"HasCompletedTutorial\":true,\"Note\":null}", Json.Serialize(r));
        Assert.Contains("\n", Json.SerializeIndented(r));
        Assert.Equal("{\"Speed\":1.5,\"Laps\":[1,2],\"Name\":\"Ærø\"}", Json.Serialize(new Plain { Speed = 1.5f, Laps = { 1, 2 }, Name = "Ærø" }));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_leaves_missing_ones_at_default()
    {
        var r = Json.Deserialize<Record>("{\"Coins\":9,\"Extra\":{\"deep\":[1]},\"HasCompletedTutorial\":true}");
        Assert.Equal((0, 9, 0, true, (string?)null), (r.Level, r.Coins, r.Peppers, r.HasCompletedTutorial, r.Note));
        var p = Json.Deserialize<Plain>("{\"Name\":\"x\"}");
        // The key for Laps is missing, so the list made by its initializer stays: empty, not null.
        Assert.Equal((0f, 0, "x"), (p.Speed, p.Laps.Count, p.Name));
        var d = Json.Deserialize<Dictionary<string, string>>("{\"PLAY\":\"Jugar\",\"SHOP\":\"Tienda\"}");
        Assert.Equal("Tienda", d["SHOP"]);
    }

    private sealed class Unlisted
    {
        public int Level = 1;
    }

    [Fact]
    public void A_type_without_generated_metadata_is_refused_not_read_by_reflection()
    {
        Assert.Throws<NotSupportedException>(() => Json.Serialize(new Unlisted()));
        Assert.Throws<NotSupportedException>(() => Json.Deserialize<Unlisted>("{}"));
    }

    [Theory]
    [InlineData("{\"Level\":")]
    [InlineData("{\"Level\":\"three\"}")]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("")]
    public void Bad_text_throws_or_reports_the_parse_error(string text)
    {
        // The text null is valid JSON but holds no record, so it counts as an error like the
        // broken ones.
        Assert.Throws<JsonException>(() => Json.Deserialize<Record>(text));
        Assert.False(Json.TryDeserialize<Record>(text, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonTests.Record))]
[JsonSerializable(typeof(JsonTests.Plain))]
internal sealed partial class JsonTestsJson : JsonSerializerContext
{
    /// <summary>
    /// Runs when this assembly's module is initialized, ahead of its other code, so no test has to
    /// register the context itself.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => Json.Register(Default);
}
