namespace TwinOars.Desktop;

/// <summary>
/// The executable's --headless start: the host's own options that make sense without a window (--data-dir,
/// --log-level) are read and checked as for the window, the data folder is taken as the window would take it,
/// and the game's headless runner plays. Nothing here opens a window or touches the graphics or sound libraries.
/// </summary>
internal static class HeadlessMain
{
    private static readonly string[] WindowOnly = ["--frames", "--screenshot", "--window", "--fps", "--fullscreen", "--diagnostic-scene"];

    public static int Run(string[] hostArgs, Bootstrap.GameOptions game)
    {
        var options = HostOptions.Parse(hostArgs, out var error);
        if (options is null) return Refuse(error);
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage + Environment.NewLine + Environment.NewLine + Bootstrap.GameCommandLine.Usage);
            return 0;
        }
        foreach (var a in hostArgs)
            if (Array.IndexOf(WindowOnly, a) >= 0) return Refuse($"{a} needs a window; it does not go with --headless");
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
