/*
 * Checks that the data a game hands to OnGameFinished is recorded as JSON in the analytics
 * session, whatever type the caller uses. Recorded plays one run, lets a delegate finish it and
 * returns the stored text with the errors logged. The theory feeds it types the SDK does not know,
 * with and without serializer metadata; the last test feeds it data that cannot be serialized.
 */
using System.Text.Json.Serialization;
using Tavrin.Fenwork;

namespace TwinOars.Sdk.Tests;

/// <summary>A game's own record of a run, in an assembly the SDK knows nothing of.</summary>
public sealed record JumpRun(int Jumps, string Mode, double[] Splits);

/// <summary>A record that points back at itself: no JSON form.</summary>
public sealed class Loop
{
    public Loop? Next { get; set; }
}

[JsonSerializable(typeof(JumpRun))]
internal sealed partial class CallerJson : JsonSerializerContext;

public class GameDataJsonTests
{
    /// <summary>
    /// Plays one run at level 2 and returns its recorded data. Single fails unless the session
    /// holds exactly one game, and the check on HasGameStarted makes sure the run was closed even
    /// when its data could not be written.
    /// </summary>
    private static string Recorded(Action<VeskManager> finish, out List<string> errors)
    {
        using var game = SdkGame.Start();
        var sdk = game.Root();
        string data = "";
        game.In(() =>
        {
            sdk.OnGameStarted(2);
            finish(sdk);
            data = sdk.analyticsManager!.GetSession().games.Single().data;
        });
        // Copied to a list because the world is disposed when this method returns.
        errors = game.Errors.ToList();
        Assert.False(sdk.HasGameStarted);
        return data;
    }

    /// <summary>
    /// Each case holds a label, the call that finishes the run and the JSON expected. The value
    /// boxed as object must be written by its runtime type, since object itself has no properties
    /// to write. The é must stay as it is, where the serializer's default encoder would escape it.
    /// Missing data becomes "{}", not "null".
    /// </summary>
    public static TheoryData<string, Action<VeskManager>, string> Cases => new()
    {
        { "anonymous record of the caller", s => s.OnGameFinished(true, new { coins = 3, mode = "fast" }), """{"coins":3,"mode":"fast"}""" },
        { "caller's record by reflection", s => s.OnGameFinished(true, new JumpRun(4, "easy", [1.5, 2])), """{"Jumps":4,"Mode":"easy","Splits":[1.5,2]}""" },
        { "caller's metadata", s => s.OnGameFinished(false, new JumpRun(1, "hard", []), CallerJson.Default.JumpRun), """{"Jumps":1,"Mode":"hard","Splits":[]}""" },
        { "boxed as object", s => s.OnGameFinished<object>(true, new JumpRun(0, "é", [])), """{"Jumps":0,"Mode":"é","Splits":[]}""" },
        { "a type the engine lists", s => s.OnGameFinished(true, new Dictionary<string, int> { ["a"] = 1 }), """{"a":1}""" },
        { "no data", s => s.OnGameFinished<JumpRun?>(true, null), "{}" },
        { "no data with metadata", s => s.OnGameFinished(true, null, CallerJson.Default.JumpRun), "{}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_run_is_recorded_with_the_JSON_form_of_the_callers_data(string what, Action<VeskManager> finish, string expected)
    {
        Assert.Equal(expected, Recorded(finish, out var errors));
        // The label goes into the message so that a failure tells which case logged the errors.
        Assert.True(errors.Count == 0, what + ": " + string.Join("; ", errors));
    }

    [Fact]
    public void Data_without_a_JSON_form_logs_why_and_the_run_is_still_recorded()
    {
        var loop = new Loop();
        // The object now refers to itself, a cycle that the serializer cannot follow to an end.
        loop.Next = loop;
        Assert.Equal("{}", Recorded(s => s.OnGameFinished(true, loop), out var errors));
        var error = Assert.Single(errors);
        Assert.StartsWith(VeskManager.GameDataError, error);
        // The error must name the caller's type, so that a game's developer can find which data
        // was refused.
        Assert.Contains(typeof(Loop).FullName!, error);
    }
}
