using Bootstrap;

namespace TwinOars.Testing;

public sealed partial class HeadlessGame
{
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

    /// <summary>
    /// Starts async game code on the main thread (inside the world) and runs frames until it ends; rethrows
    /// its exception. Returns the number of frames it took.
    /// </summary>
    public int RunTask(Func<Task> start, double maxSeconds = 30)
    {
        Task task;
        using (World.Enter()) task = start();
        long first = World.Time.FrameCount;
        if (!RunUntil(() => task.IsCompleted, maxSeconds)) throw new TimeoutException($"the task did not end within {maxSeconds} s");
        task.GetAwaiter().GetResult();
        return (int)(World.Time.FrameCount - first);
    }
}
