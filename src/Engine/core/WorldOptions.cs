using TwinOars.Engine.Logging;
using TwinOars.Engine.Platform;

namespace TwinOars.Engine.Core;

/// <summary>How a world is set up by its host.</summary>
public sealed class WorldOptions
{
    /// <summary>
    /// Folder for the store, the log file and caches; the host must give one (the desktop host takes the per-user
    /// folder <see cref="Platform.PlatformPaths.DefaultDataDirectory"/> names when the player gives none).
    /// </summary>
    public string? DataDirectory { get; set; }

    /// <summary>Seed of <see cref="World.Random"/>.</summary>
    public ulong Seed { get; set; } = 20261222;

    /// <summary>What the host does for the engine: open a web page, quit. Null means a headless host.</summary>
    public IPlatformHost? Host { get; set; }

    /// <summary>Log lines of a lower level are dropped.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    /// <summary>Write log lines to standard error.</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>Write log lines to "game.log" in the data folder.</summary>
    public bool FileLog { get; set; } = true;

    /// <summary>Further log sinks, attached before anything is logged (so they also see what start-up reports).</summary>
    public List<ILogSink> LogSinks { get; } = new();

    /// <summary>How long the quit sequence tries again to save a store whose final write failed.</summary>
    public TimeSpan FinalSaveRetry { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The application's identifier reported by <see cref="World.Device"/>.</summary>
    public string AppIdentifier { get; set; } = "com.twinoars.game";

    /// <summary>The application's version reported by <see cref="World.Device"/>; null takes the executable's version.</summary>
    public string? AppVersion { get; set; }
}
