using TwinOars.Desktop;

var game = new Bootstrap.GameOptions();
var hostArgs = Bootstrap.GameCommandLine.Parse(args, game, out var error);
if (hostArgs is null)
{
    Console.Error.WriteLine($"twinoars: {error}");
    Console.Error.WriteLine("Try --help.");
    return 2;
}

if (game.Headless) return HeadlessMain.Run(hostArgs, game);

return DesktopApp.Run(hostArgs, new HostedGame(Bootstrap.GameSetup.Title, Bootstrap.GameSetup.DataFolder, w => Bootstrap.GameSetup.Configure(w, game),
    Bootstrap.GameSetup.FirstScene, Bootstrap.GameCommandLine.Usage, () => Bootstrap.GameSetup.Prepare(game)));
