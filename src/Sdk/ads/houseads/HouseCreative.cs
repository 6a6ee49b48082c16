using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TwinOars.Engine.Rendering;

namespace Tavrin.Fenwork.HouseAds;

/// <summary>
/// One house ad: a promotion of the game's own, drawn with the engine's UI. Full-screen ads use every line; banners
/// use the title, the first line, the badge and the call to action. The game ships its campaigns as data
/// (<see cref="HouseAdSettings.Creatives"/>, in HouseAds.json).
/// </summary>
public sealed class HouseCreative
{
    /// <summary>The creative's identifier, unique in the file.</summary>
    public required string Id { get; init; }
    /// <summary>The headline.</summary>
    public required string Title { get; init; }
    /// <summary>The first line of text.</summary>
    public string Line1 { get; init; } = "";
    /// <summary>The second line of text (interstitials).</summary>
    public string Line2 { get; init; } = "";

    /// <summary>A short word or number drawn big in the creative's disc.</summary>
    public string Badge { get; init; } = "";

    /// <summary>The button's text.</summary>
    public required string CallToAction { get; init; }

    /// <summary>"#RRGGBB" in the file.</summary>
    [JsonConverter(typeof(HexColorConverter))]
    public required Color Background { get; init; }

    /// <summary>The accent colour, "#RRGGBB".</summary>
    [JsonConverter(typeof(HexColorConverter))]
    public required Color Accent { get; init; }
}

/// <summary>A colour written as "#RRGGBB" (or "#RRGGBBAA").</summary>
internal sealed class HexColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return Color.TryParseHex(text, out var color) ? color : throw new JsonException($"expected a colour \"#RRGGBB\", not {text ?? reader.TokenType.ToString()}");
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        static int Byte(float c) => (int)MathF.Round(Math.Clamp(c, 0, 1) * 255);
        writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"#{Byte(value.R):X2}{Byte(value.G):X2}{Byte(value.B):X2}"));
    }
}
