using TwinOars.Desktop.Host;

namespace TwinOars.Desktop;

/// <summary>
/// The executable's --headless start (the command line has already refused the window's own options): the data
/// folder is taken as the window would take it, and the game's headless runner plays. Nothing here opens a window or touches the graphics or sound libraries.
/// </summary>
internal static class HeadlessMain
{
    public static int Run(HostOptions options, Bootstrap.GameOptions game)
    {
        string? error;
        InstanceLock? instance = null;
        if (options.DataDirectory != null)
        {
            if (!options.TryCreateDataDirectory(out error)) return Refuse(error);
            instance = InstanceLock.TryAcquire(options.DataDirectory, out error);
            if (instance is null) return Refuse(error);
            RunLog.Start(options.DataDirectory, Engine.Platform.DeviceInfo.ExecutableVersion(), Environment.GetCommandLineArgs()[1..], DateTime.UtcNow);
        }
        using (instance)
        {
            using var signals = new QuitSignals();
            return Bootstrap.HeadlessRunner.Run(game, options.DataDirectory, options.LogLevel, Console.Out, Console.Error,
                () => signals.Received != null);
        }
    }

    private static int Refuse(string? reason)
    {
        Console.Error.WriteLine($"twinoars: {reason}");
        return Bootstrap.HeadlessRunner.CannotStart;
    }
}
