// Jumper: a one-button game of three short levels on the studio's engine, SDK and desktop host.
//
//   dotnet run --project samples/Jumper                      (Space, Up or a click jumps; F11 full screen)
//   dotnet run --project samples/Jumper -- --autoplay        (a bot jumps; add host options: --frames N, --screenshot PATH)
//   dotnet run --project samples/Jumper -- --crash-after 2   (crashes on purpose: the next start sends the crash report)
//
// The game's own options come first and are taken off; the rest go to the host (--help lists them).
using Jumper;
using TwinOars.Desktop.Host;

var options = JumperOptions.Take(ref args);
// A run to the right wants a landscape window, unless the player asks for another.
if (!args.Contains("--window") && !args.Contains("--fullscreen") && !args.Contains("--help")) args = ["--window", "960x540", .. args];
return DesktopApp.Run(args, new HostedGame("Jumper", "TwinOarsJumper", world => JumperGame.Configure(world, options), JumperGame.LevelScene,
    IconPath: "jumper.png"));
