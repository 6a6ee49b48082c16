// A window, a course and a boat you row, in one file: how the layers fit.
//
//   dotnet run --project samples/RowOneCourse            (A / D or the arrows row, Enter or a click starts)
//   dotnet run --project samples/RowOneCourse -- 4       (another course, 0 to 9)
//
// The desktop host (TwinOars.Desktop) opens the window and drives an engine world (TwinOars.Engine) frame by
// frame; the game (TwinOars.Game) registers its scenes, templates and services in it, the publisher SDK
// (TwinOars.Sdk) among them. This program only adds one thing of its own: a world module that skips the menu.
using System.Globalization;
using Bootstrap;
using TwinOars.Desktop.Host;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tasks;

// An optional first argument picks the course; the rest are the host's options (--window 720x1280, --frames N, ...).
int level = 0;
if (args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int chosen) && chosen <= 9)
{
    level = chosen;
    args = args[1..];
}

// Its own data folder, so the sample never touches a player's save.
return DesktopApp.Run(args, new HostedGame("Twin Oars: one course", "TwinOarsSample", world =>
{
    GameSetup.Configure(world);
    world.AddModule(new StraightToTheCourse(level));
}, GameSetup.FirstScene));

/// <summary>Once the save record has loaded in the menu, goes to the game scene with the chosen course.</summary>
internal sealed class StraightToTheCourse(int level) : WorldModule
{
    private bool _gone;

    public override void OnUpdate()
    {
        if (_gone || Bootstrapper.Instance is not { GameData: { } record } bootstrapper) return;
        _gone = true;
        record.Level = level;
        bootstrapper.LoadGameSceneAsync(record, level, Controllers.LevelController.LevelCount).Forget();
    }
}
