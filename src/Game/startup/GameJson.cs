using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using TwinOars.Engine.Serialization;

namespace Data;

/// <summary>
/// The game's JSON types, their metadata generated at build time. A new type the game reads or writes through
/// <see cref="Json"/> gets a line here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameData))]
internal sealed partial class GameJson : JsonSerializerContext
{
    // Registered when the assembly loads, before any of its code can serialize.
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "a library's JSON types must be known before its first use")]
    internal static void Register() => Json.Register(Default);
}
