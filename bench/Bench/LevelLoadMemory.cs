using Bootstrap;
using TwinOars.Engine.Tasks;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// `--load-memory [passes]`: the game scene loaded with each level in turn, headless, `passes` times through the ten
/// levels; after each load the managed heap is measured after a full collection. What a load keeps shows as growth
/// from one pass to the next.
/// </summary>
internal static class LevelLoadMemory
{
    public static void Measure(int passes)
    {
        using var game = HeadlessGame.StartLevel(0);
        var first = new long[10];
        for (int pass = 0; pass < passes; pass++)
        {
            for (int level = 0; level < 10; level++)
            {
                game.RunTask(async () =>
                {
                    var load = game.World.Scenes.LoadScene(GameSetup.GameScene);
                    while (!load.IsDone) await GameTask.NextFrame();
                    await GameTask.NextFrame();
                    await game.Bootstrapper.LevelController.LoadLevelAsync(level);
                });
                game.RunSeconds(2);
                long bytes = GC.GetTotalMemory(forceFullCollection: true);
                if (pass == 0) first[level] = bytes;
                Console.WriteLine($"pass {pass + 1} Level_{level}: managed heap {bytes / 1024} KB" + (pass > 0 ? $", {(bytes - first[level]) / 1024:+0;-0} KB since pass 1" : ""));
            }
        }
    }
}
