using TwinOars.Desktop;

var game = new Bootstrap.GameOptions();
var hostArgs = Bootstrap.GameCommandLine.Parse(args, game, out var error);
if (hostArgs is null)
{
    Console.Error.WriteLine($"twinoars: {error}");
    Console.Error.WriteLine("Try --help.");
    return 2;
}

if (game.CheckCourse is { } course)
{
    if (hostArgs.Length > 0)
    {
        Console.Error.WriteLine($"twinoars: --check-course goes only with --runs N, not '{hostArgs[0]}'");
        return 2;
    }
    return Bootstrap.CourseChecker.Check(course, game.CheckRuns, game.ResolveContentFolder(), Console.Out);
}
if (game.Headless) return HeadlessMain.Run(hostArgs, game);
if (game.Replay is { } replay)
{
    hostArgs = HostOptions.AtFixedSize(hostArgs, replay.ScreenWidth, replay.ScreenHeight, "a replay", out error);
    if (hostArgs is null)
    {
        Console.Error.WriteLine($"twinoars: {error}");
        return 2;
    }
}

return DesktopApp.Run(hostArgs, new HostedGame(Bootstrap.GameSetup.Title, Bootstrap.GameSetup.DataFolder, w => Bootstrap.GameSetup.Configure(w, game),
    Bootstrap.GameSetup.FirstScene, Bootstrap.GameCommandLine.Usage, () => Bootstrap.GameSetup.Prepare(game), FixedSize: game.Replay is not null));
