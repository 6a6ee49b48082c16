using System.Text.Encodings.Web;
using System.Text.Json;
using TwinOars.Engine.Logging;

namespace Tavrin.Fenwork;

/// <summary>
/// The in-process attribution SDK of this desktop build. It keeps what it is sent where a tester can read it:
/// every named event is appended to "attribution-events.jsonl" in the data folder, one JSON object a line
/// ({"time":..., "user":..., "event":...}); there is no install referrer on the desktop, so the deferred
/// deep link answers with an empty attribution. The API key is checked but never written anywhere.
/// </summary>
public sealed class LocalAttributionSdk
{
    /// <summary>The vendor's name, as the analytics reports it.</summary>
    public const string Name = "LocalAttribution";

    /// <summary>The file in the data folder the events are written to.</summary>
    public const string EventsFileName = "attribution-events.jsonl";

    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string _eventsPath;
    private readonly TimeProvider _clock;
    private readonly Log _log;
    private string _userId = "";
    private bool _optedOut;

    private LocalAttributionSdk(string dataDirectory, TimeProvider clock, Log log)
    {
        _eventsPath = Path.Combine(dataDirectory, EventsFileName);
        _clock = clock;
        _log = log;
    }

    /// <summary>A key of this kind: 32 upper-case letters and digits.</summary>
    public static bool IsValidApiKey(string? key)
    {
        if (key is null || key.Length != 32) return false;
        foreach (char c in key)
            if (!(c is >= 'A' and <= 'Z' or >= '0' and <= '9')) return false;
        return true;
    }

    /// <summary>An instance for the API key, or null when the key is not one.</summary>
    public static LocalAttributionSdk? GetInstance(string apiKey, string dataDirectory, TimeProvider clock, Log log) =>
        IsValidApiKey(apiKey) ? new LocalAttributionSdk(dataDirectory, clock, log) : null;

    /// <summary>The events file's path.</summary>
    public string EventsPath => _eventsPath;

    /// <summary>The user identifier.</summary>
    public string UserId => _userId;

    /// <summary>The player opted out: nothing is written.</summary>
    public bool OptedOut => _optedOut;

    /// <summary>Sets the user identifier.</summary>
    public void SetUserId(string userId) => _userId = userId ?? "";

    /// <summary>Asks for the attribution of this install; the callback runs at once with the values (none here).</summary>
    public void GetDeferredDeepLink(Action<Dictionary<string, string>> callback) => callback(new Dictionary<string, string>());

    /// <summary>Records a named event, unless the player opted out.</summary>
    public void LogEvent(string eventName)
    {
        if (_optedOut) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("user", _userId);
            w.WriteString("event", eventName);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var file = new FileStream(_eventsPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"[{Name}] event {eventName} not recorded in {_eventsPath}: {e.Message}");
        }
    }

    /// <summary>The player opts in.</summary>
    public void OptIn() => _optedOut = false;

    /// <summary>The player opts out.</summary>
    public void OptOut() => _optedOut = true;
}
