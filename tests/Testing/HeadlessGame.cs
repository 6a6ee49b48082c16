using Bootstrap;
using TwinOars.Engine.Core;

namespace TwinOars.Testing;

/// <summary>
/// The whole game without a window: a headless world built by the same set-up code as the executable, with the
/// game's own ways in (the start-up object, a level straight away, the tap to play).
/// </summary>
public sealed partial class HeadlessGame : HeadlessWorld
{
    private HeadlessGame(Action<World> configure, string firstScene, HeadlessOptions? options)
        : base(configure, firstScene, options)
    {
    }

    /// <summary>
    /// Starts a world set up by <paramref name="configure"/> with <paramref name="firstScene"/> built; for the
    /// game itself use <see cref="StartTwinOars"/>.
    /// </summary>
    public static new HeadlessGame Start(Action<World> configure, string firstScene, HeadlessOptions? options = null) =>
        new(configure, firstScene, options);

    /// <summary>Starts an empty world with one blank scene.</summary>
    public static new HeadlessGame StartEmpty(HeadlessOptions? options = null) => new(EmptyScene, EmptySceneName, options);

    /// <summary>
    /// Starts TwinOars the way the executable does: the game's set-up, then the first scene ("MenuScene"),
    /// with the bundled content copied next to the test assembly (or the folder given in <paramref name="game"/>).
    /// Content loads end in the frame after they start (<see cref="GameOptions.DeterministicContent"/>).
    /// </summary>
    public static HeadlessGame StartTwinOars(HeadlessOptions? options = null, GameOptions? game = null)
    {
        game ??= new GameOptions();
        game.DeterministicContent = true;
        return Start(world => GameSetup.Configure(world, game), GameSetup.FirstScene, options);
    }

    /// <summary>The live start-up object.</summary>
    public Bootstrapper Bootstrapper => FindFirst<Bootstrapper>() ?? throw new InvalidOperationException("no start-up object is loaded");
}
