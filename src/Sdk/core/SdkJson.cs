using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using TwinOars.Engine.Serialization;

namespace Tavrin.Fenwork;

/// <summary>
/// The SDK's JSON types, their metadata generated at build time. A new type the SDK reads or writes through
/// <see cref="Json"/> gets a line here; a game's own types go in the game's context.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AnalyticsManager.AppData))]
[JsonSerializable(typeof(CrashReport))]
internal sealed partial class SdkJson : JsonSerializerContext
{
    // Registered when the assembly loads, before any of its code can serialize.
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "a library's JSON types must be known before its first use")]
    internal static void Register() => Json.Register(Default);
}
