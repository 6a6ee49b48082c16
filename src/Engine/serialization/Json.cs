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
/// <para>
/// Only types whose metadata was generated at build time can be read or written: nothing is looked up by
/// reflection (but for <see cref="TrySerializeAnyType"/> in a JIT build), so the game starts without compiling
/// serializers and survives trimming. Each assembly lists its
/// types in one source-generated context and registers it once, from a module initializer:
/// </para>
/// <code>
/// [JsonSourceGenerationOptions(IncludeFields = true)]
/// [JsonSerializable(typeof(GameData))]
/// internal sealed partial class GameJson : JsonSerializerContext
/// {
///     [ModuleInitializer] // with CA2255 suppressed: this is what it is for
///     internal static void Register() => Json.Register(Default);
/// }
/// </code>
/// A type that is not listed fails with <see cref="NotSupportedException"/> (in tests too, so a missing entry
/// shows at once).
/// </summary>
public static class Json
{
    private static readonly Lock Gate = new();
    private static IJsonTypeInfoResolver[] _contexts = [EngineJson.Default];
    private static JsonSerializerOptions? _compact;
    private static JsonSerializerOptions? _indented;
    private static JsonSerializerOptions? _reflective;

    /// <summary>Adds a source-generated context's types (see the class summary); registering one twice is harmless.</summary>
    public static void Register(JsonSerializerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        lock (Gate)
        {
            if (Array.IndexOf(_contexts, context) >= 0) return;
            _contexts = [.. _contexts, context];
            _compact = null;
            _indented = null;
            _reflective = null;
        }
    }

    private static JsonSerializerOptions Compact => _compact ?? Build(indented: false);

    private static JsonSerializerOptions Indented => _indented ?? Build(indented: true);

    /// <summary>The compact form, without white space.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, InfoOf<T>(Compact));

    /// <summary>The indented form, for files people read.</summary>
    public static string SerializeIndented<T>(T value) => JsonSerializer.Serialize(value, InfoOf<T>(Indented));

    /// <summary>The compact form written with the caller's own generated metadata (what a trimmed or ahead-of-time build of another assembly passes).</summary>
    public static string Serialize<T>(T value, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        return JsonSerializer.Serialize(value, typeInfo);
    }

    /// <summary>
    /// The compact form of a value of any type, by its run-time type: through the registered contexts when one
    /// lists it, else by reflection where the runtime allows it (a JIT build; a trimmed or ahead-of-time build
    /// switches reflection off). False, with the reason, when neither can write it.
    /// </summary>
    public static bool TrySerializeAnyType(object value, [NotNullWhen(true)] out string? json, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(value);
        var type = value.GetType();
        json = null;
        try
        {
            if (Compact.TryGetTypeInfo(type, out var info))
            {
                json = JsonSerializer.Serialize(value, info);
            }
            else if (JsonSerializer.IsReflectionEnabledByDefault)
            {
                json = SerializeByReflection(value, type);
            }
            else
            {
                error = $"{type.FullName} has no generated JSON metadata and this build has no reflection: pass its JsonTypeInfo " +
                        "from a [JsonSerializable] context of its assembly";
                return false;
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or JsonException)
        {
            error = $"{type.FullName} cannot be written as JSON: {e.Message}";
            return false;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "reached only when reflection-based JSON is enabled, which trimmed and ahead-of-time builds switch off")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "reached only when reflection-based JSON is enabled, which ahead-of-time builds switch off")]
    private static string SerializeByReflection(object value, Type type)
    {
        var options = _reflective;
        if (options == null)
        {
            lock (Gate)
            {
                options = _reflective ??= Options(indented: false, JsonTypeInfoResolver.Combine([.. _contexts, new DefaultJsonTypeInfoResolver()]));
            }
        }
        return JsonSerializer.Serialize(value, type, options);
    }

    /// <summary>Reads a value; throws <see cref="JsonException"/> when the text is not JSON of that shape (or is null).</summary>
    public static T Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, InfoOf<T>(Compact)) ?? throw new JsonException($"the JSON text is null, not a {typeof(T).Name}");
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

    private static JsonTypeInfo<T> InfoOf<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    private static JsonSerializerOptions Build(bool indented)
    {
        lock (Gate)
        {
            var built = indented ? _indented : _compact;
            if (built != null) return built;
            var options = Options(indented, JsonTypeInfoResolver.Combine(_contexts));
            if (indented) _indented = options;
            else _compact = options;
            return options;
        }
    }

    private static JsonSerializerOptions Options(bool indented, IJsonTypeInfoResolver resolver)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver.WithAddedModifier(OrderByDeclaration),
        };
        options.MakeReadOnly();
        return options;
    }

    // Generated metadata lists a type's members in declaration order, fields and properties mixed: fields go first.
    private static void OrderByDeclaration(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var properties = info.Properties;
        for (int i = 0; i < properties.Count; i++)
        {
            var property = properties[i];
            if (property.AttributeProvider is not MemberInfo member) continue;
            if (member.IsDefined(typeof(JsonPropertyOrderAttribute), inherit: true)) continue;
            property.Order = (member is FieldInfo ? 0 : 1 << 24) + i;
        }
    }
}

/// <summary>The engine's own JSON types: string dictionaries and plain values.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
internal sealed partial class EngineJson : JsonSerializerContext;
