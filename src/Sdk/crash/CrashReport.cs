namespace Tavrin.Fenwork;

/// <summary>
/// The document an unhandled error leaves: posted to the analytics service at "6/analytics/crash" at the next
/// start, once. Its only identifier of the player is the device key; paths under the user's home folder and the
/// user's name are replaced by "~" and "&lt;user&gt;" in the message, the stack and the log lines.
/// </summary>
public sealed class CrashReport
{
    /// <summary>Identifier of this report (GUID text): the collector keeps one report per key, so a resend stores nothing twice.</summary>
    public string crash_key = "";

    /// <summary>
    /// True when the error ended the process; false for an error the engine caught and reported as unhandled (a
    /// throwing callback or task: the game went on), reported once per signature and start.
    /// </summary>
    public bool fatal = true;

    /// <summary>When the error happened, UTC, ISO 8601 ("2027-01-04T19:12:00Z").</summary>
    public string time = "";

    /// <summary>The game's identifier at the publisher (<c>gameVeskId</c>).</summary>
    public string? game_key;

    /// <summary>The game's version, as in the analytics sessions.</summary>
    public string game_version = "";

    /// <summary>The SDK's version (<see cref="VeskConfig.VERSION"/>).</summary>
    public string sdk_version = VeskConfig.VERSION;

    /// <summary>The installation's random identifier, as in the analytics sessions.</summary>
    public string device_key = "";

    /// <summary>"Linux", "Windows" or "macOS".</summary>
    public string platform = "";

    /// <summary>The exception's full type name, e.g. "System.InvalidOperationException".</summary>
    public string exception_type = "";

    /// <summary>The exception's message.</summary>
    public string message = "";

    /// <summary>The exception's stack (inner exceptions' included), as .NET writes it.</summary>
    public string stack = "";

    /// <summary>Type and top frame of the stack without line numbers: what groups the reports of one fault.</summary>
    public string signature = "";

    /// <summary>The last log lines before the error, oldest first (at most <see cref="CrashReporter.LogLines"/>).</summary>
    public List<string> log = new();
}
