using TwinOars.Desktop;
using TwinOars.Desktop.Host;

// Built as a windowed program for Windows: from a terminal it still prints there.
ParentConsole.Attach();
var line = CommandLine.Parse(args, out var error);
if (line is null)
{
    Console.Error.WriteLine($"twinoars: {error}");
    Console.Error.WriteLine("Try --help.");
    return 2;
}
if (line.Host.ShowHelp)
{
    Console.WriteLine(line.Usage);
    return 0;
}
if (line.Host.ShowVersion)
{
    Console.WriteLine(DesktopApp.VersionLine(Bootstrap.GameSetup.Title));
    return 0;
}

var game = line.Game;
if (game.CheckCourse is { } course) return Bootstrap.CourseChecker.Check(course, game.CheckRuns, game.ResolveContentFolder(), Console.Out);
if (game.WritePath is { } write) return Bootstrap.DailyGate.Write(game.Daily!.Value, write, game.ResolveContentFolder(), Console.Out, Console.Error);
if (game.Headless) return HeadlessMain.Run(line.Host, game);
// The window's menu offers today's river (by the UTC date, the same for every player) unless --daily names a day.
if (game.Replay is null) game.Daily ??= DateOnly.FromDateTime(DateTime.UtcNow);
var setup = line.Host.DiagnosticScene ? TwinOars.Desktop.Diagnostics.DiagnosticScene.Setup
    : new HostedGame(Bootstrap.GameSetup.Title, Bootstrap.GameSetup.DataFolder, w => Bootstrap.GameSetup.Configure(w, game),
        Bootstrap.GameSetup.FirstScene, () => Bootstrap.GameSetup.Prepare(game), FixedSize: game.Replay is not null, IconPath: "twinoars.png");
return DesktopApp.Run(line.Host, setup);
