using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Serialization;
using TwinOars.Engine.Storage;

namespace Tavrin.Fenwork;

/// <summary>
/// Crash reports: an error nothing caught, which ends the process, leaves a <see cref="CrashReport"/> in the data
/// folder ("crash-reports/KEY.json"), and so does, once per signature, an error the engine caught and reported as
/// unhandled (a throwing callback or task, after which the game goes on); the next start posts each report to the analytics service
/// ("6/analytics/crash") and deletes it once the service has taken it, so every report arrives once. A report
/// that cannot be sent waits for a later start; a damaged one is set aside with one error.
/// </summary>
public sealed class CrashReporter : BaseManager
{
    /// <summary>Log lines kept for a report.</summary>
    public const int LogLines = 200;

    /// <summary>Folder of the data directory the reports wait in.</summary>
    public const string FolderName = "crash-reports";

    /// <summary>Path of the service the reports go to, after its versioned base address.</summary>
    public const string UploadPath = "analytics/crash";

    /// <summary>A report file larger than this is no report of ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly Lock Gate = new();
    private static CrashReporter? _current;
    private static bool _hooked;

    private readonly LogTail _tail = new(LogLines);
    private string _folder = "";
    private string? _gameKey;
    private string _gameVersion = "";
    private string _deviceKey = "";
    private string _platform = "";
    private int _sending;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Reports posted by this start and not answered yet.</summary>
    public int Sending => _sending;

    /// <summary>Registers in the root, keeps the log's last lines and watches for errors nothing catches.</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager != null) veskManager.crashReporter = this;
        _folder = Path.Combine(World.DataDirectory, FolderName);
        _gameKey = veskManager?.veskConfig.gameVeskId;
        var device = World.Device;
        (_gameVersion, _deviceKey, _platform) = (device.AppVersion, device.DeviceId, device.Platform);
        Log.AddSink(_tail);
        Log.UnhandledReported += OnUnhandledReported;
        lock (Gate)
        {
            _current = this;
            if (!_hooked)
            {
                _hooked = true;
                AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                {
                    if (e.ExceptionObject is Exception exception) Current?.Write(exception);
                };
            }
        }
    }

    private static CrashReporter? Current
    {
        get { lock (Gate) return _current; }
    }

    /// <summary>Sends the reports earlier starts left.</summary>
    public override void OnStart() => SendWaiting();

    /// <summary>Stops watching; a later root of another world takes over.</summary>
    public override void OnDestroy()
    {
        base.OnDestroy();
        Log.RemoveSink(_tail);
        Log.UnhandledReported -= OnUnhandledReported;
        lock (Gate) if (_current == this) _current = null;
        if (veskManager != null && veskManager.crashReporter == this) veskManager.crashReporter = null;
    }

    // A callback that throws every frame is one report per start, not one a frame.
    private void OnUnhandledReported(Exception exception)
    {
        if (_reported.Add(Signature(exception))) Write(exception, fatal: false);
    }

    /// <summary>
    /// Writes the report of <paramref name="exception"/> to the data folder (what the process's last moment does
    /// for an error nothing caught); the path written, or null when the folder cannot be written.
    /// </summary>
    public string? Write(Exception exception, bool fatal = true)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var report = Report(exception, VeskManager.Clock.GetUtcNow());
        report.fatal = fatal;
        var path = Path.Combine(_folder, report.crash_key + ".json");
        try
        {
            Directory.CreateDirectory(_folder);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(Json.Serialize(report)));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Fenwork] the crash report could not be written to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The report of <paramref name="exception"/> at <paramref name="now"/>, with the log's last lines.</summary>
    public CrashReport Report(Exception exception, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var stack = exception.ToString();
        return new CrashReport
        {
            crash_key = AnalyticsManager.CreateGUIDV4(),
            time = now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            game_key = _gameKey,
            game_version = _gameVersion,
            device_key = _deviceKey,
            platform = _platform,
            exception_type = exception.GetType().FullName ?? exception.GetType().Name,
            message = Anonymous(exception.Message),
            stack = Anonymous(stack),
            signature = Signature(exception),
            log = _tail.Lines().Select(Anonymous).ToList(),
        };
    }

    /// <summary>Type and top frame, without file or line: "System.InvalidOperationException at Game.Runner.OnUpdate()".</summary>
    public static string Signature(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var type = exception.GetType().FullName ?? exception.GetType().Name;
        var top = exception.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at ", StringComparison.Ordinal));
        if (top is null) return type;
        int file = top.IndexOf(" in ", StringComparison.Ordinal);
        return type + " " + (file > 0 ? top[..file] : top);
    }

    // The home folder and the user's name are the personal data a message, a stack or a log line may carry.
    private static string Anonymous(string text)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1) text = text.Replace(home, "~", StringComparison.Ordinal);
        var user = Environment.UserName;
        if (user.Length >= 3) text = Regex.Replace(text, @"\b" + Regex.Escape(user) + @"\b", "<user>");
        return text;
    }

    /// <summary>Posts every report waiting in the data folder; each is deleted once the service answers it.</summary>
    public void SendWaiting()
    {
        if (veskManager?.requestManager is not { } requests || !Directory.Exists(_folder)) return;
        foreach (var path in Directory.EnumerateFiles(_folder, "*.json").Order(StringComparer.Ordinal).ToList())
        {
            string text;
            try { text = OutsideFile.ReadAllText(path, MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Fenwork] crash report {Path.GetFileName(path)} cannot be read ({e.Message}); it is set aside");
                AtomicFile.MoveAside(path, "damaged");
                continue;
            }
            if (!Json.TryDeserialize<CrashReport>(text, out var report, out var error) || !Guid.TryParse(report.crash_key, out _))
            {
                Log.Error($"[Fenwork] crash report {Path.GetFileName(path)} is damaged ({error ?? "no crash_key"}); it is set aside");
                AtomicFile.MoveAside(path, "damaged");
                continue;
            }
            _sending++;
            requests.SendPost(requests.GetUrlEmpty(UploadPath), text, answer =>
            {
                _sending--;
                if (answer is null) return; // kept for the next start
                AtomicFile.DeleteQuietly(path);
                Log.Info($"[Fenwork] crash report {report.crash_key} of {report.time} sent");
            });
        }
    }

    /// <summary>The last log lines, kept by the log's own threads' writes.</summary>
    private sealed class LogTail(int capacity) : ILogSink
    {
        private readonly Queue<string> _lines = new(capacity);

        public void Write(in LogEntry entry)
        {
            var line = "[" + entry.Level.ToString().ToLowerInvariant() + "] " + entry.Message;
            lock (_lines)
            {
                if (_lines.Count == capacity) _lines.Dequeue();
                _lines.Enqueue(line);
            }
        }

        public string[] Lines()
        {
            lock (_lines) return [.. _lines];
        }
    }
}
