// Runs the generic finish in the build it is compiled as (Native AOT when published with -r) and prints one line
// per check; exit 1 when one fails.
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavrin.Fenwork;
using TwinOars.Testing;

// The GUID in the name keeps two runs from sharing a file; the finally block deletes it.
var config = Path.Combine(Path.GetTempPath(), "aot-check-" + Guid.NewGuid().ToString("N") + ".json");
File.WriteAllText(config, """{ "gameVeskId": "aot-check" }""");
int failed = 0;
try
{
    using var game = HeadlessWorld.Start(w =>
    {
        VeskBootstrapper.Install(w, new VeskSetup { ConfigPath = config, AnalyticsUrl = new Uri("http://127.0.0.1:9/v") });
        w.Scenes.Register("First", _ => { });
    }, "First");
    bool aot = !RuntimeFeature.IsDynamicCodeSupported;
    Console.WriteLine($"build: {(aot ? "ahead-of-time" : "JIT")}, reflection-based JSON {(JsonSerializer.IsReflectionEnabledByDefault ? "on" : "off")}");

    // Starts and finishes one game through the given call, then returns the data string of the
    // session's newest game. The captured local carries it out of game.In.
    string Finish(Action<VeskManager> finish)
    {
        string data = "";
        game.In(() =>
        {
            var sdk = VeskManager.instance!;
            sdk.OnGameStarted(1);
            finish(sdk);
            data = sdk.analyticsManager!.GetSession().games[^1].data;
        });
        return data;
    }

    void Check(string what, string got, string expected)
    {
        bool ok = got == expected;
        if (!ok) failed++;
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}: {got}{(ok ? "" : " (expected " + expected + ")")}");
    }

    // Here the caller hands over generated metadata, so both builds must write the same JSON.
    Check("the caller's metadata", Finish(s => s.OnGameFinished(true, new Run(3, "fast"), RunJson.Default.Run)), """{"Coins":3,"Mode":"fast"}""");
    Check("a score", Finish(s => s.OnGameFinished(false, 12.5f)), """{"score":12.5}""");
    // Counted beforehand so that Skip leaves only the errors raised by the next check.
    int errorsBefore = game.Errors.Count();
    // Without metadata the JIT build falls back on reflection and writes the record; the
    // ahead-of-time build stores an empty object and logs an error.
    Check("an unlisted type", Finish(s => s.OnGameFinished(true, new Run(1, "slow"))), aot ? "{}" : """{"Coins":1,"Mode":"slow"}""");
    var errors = game.Errors.Skip(errorsBefore).ToList();
    // A single error is compared by its text. Any other number turns into a count, so "0 errors"
    // is the pass on JIT.
    Check("its error", errors.Count == 1 ? errors[0] : $"{errors.Count} errors",
        aot ? VeskManager.GameDataError + $"{typeof(Run).FullName} has no generated JSON metadata and this build has no reflection: pass its JsonTypeInfo from a [JsonSerializable] context of its assembly"
            : "0 errors");
}
finally { File.Delete(config); }
Console.WriteLine(failed == 0 ? "all checks hold" : $"{failed} checks failed");
return failed == 0 ? 0 : 1;

/// <summary>
/// The parameter names become the JSON keys, so renaming one breaks the expected strings above.
/// </summary>
internal sealed record Run(int Coins, string Mode);

[JsonSerializable(typeof(Run))]
internal sealed partial class RunJson : JsonSerializerContext;
