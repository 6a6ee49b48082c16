using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TwinOars.Engine.Serialization;

/// <summary>
/// JSON for plain records (classes with public fields or properties) and string dictionaries.
/// Members are written under their exact names, public fields in declaration order and then public properties
/// in declaration order; reading ignores keys the type does not have and leaves missing members at their
/// default (a type with one public constructor taking parameters gets 0/false/null for missing ones).
/// Non-ASCII text stays readable instead of being escaped.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    /// <summary>The compact form, without white space.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Compact);

    /// <summary>The indented form, for files people read.</summary>
    public static string SerializeIndented<T>(T value) => JsonSerializer.Serialize(value, Indented);

    /// <summary>Reads a value; throws <see cref="JsonException"/> when the text is not JSON of that shape (or is null).</summary>
    public static T Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Compact) ?? throw new JsonException($"the JSON text is null, not a {typeof(T).Name}");
    }

    /// <summary>Reads a value, or gives the parse error's message instead of throwing.</summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value, [NotNullWhen(false)] out string? error)
    {
        value = default;
        if (json is null)
        {
            error = "no JSON text";
            return false;
        }
        try
        {
            value = Deserialize<T>(json)!;
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(OrderByDeclaration);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    // Reflection does not promise declaration order; metadata tokens follow it within a type, fields before properties.
    private static void OrderByDeclaration(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is not MemberInfo member) continue;
            if (member.IsDefined(typeof(JsonPropertyOrderAttribute), inherit: true)) continue;
            int table = member is FieldInfo ? 0 : 1 << 24;
            property.Order = table + (member.MetadataToken & 0x00FFFFFF);
        }
    }
}
