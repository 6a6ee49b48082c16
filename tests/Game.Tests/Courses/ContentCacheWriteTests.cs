/*
 * Runs a whole game whose content cache cannot be written, then lets the cache recover. Levels are
 * loaded and preloaded while a plain file blocks the cache folder, and they must still work from
 * memory with a single error logged. Once the blocking file is gone, the next preload has to bring
 * the unsaved count back to zero.
 */
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Courses;

public class ContentCacheWriteTests
{
    [Fact]
    public void A_cache_that_cannot_be_written_keeps_content_in_memory_logs_once_and_writes_it_later()
    {
        var data = Directory.CreateTempSubdirectory("twinoars-cache-");
        try
        {
            // A file where the cache folder should be: every write fails, as on a full disk.
            string cacheFolder = Path.Combine(data.FullName, ContentCache.FolderName);
            // This has to happen before the game starts, so that no write can succeed first.
            File.WriteAllText(cacheFolder, "not a folder");
            using var game = HeadlessGame.StartTwinOars(new HeadlessOptions { DataDirectory = data.FullName });
            var levels = game.Bootstrapper.LevelController;
            var groups = game.World.GetModule<AssetGroups>()!;
            game.RunFrames(1);

            game.RunTask(() => levels.LoadLevelAsync(1));
            game.RunTask(() => levels.PreloadGroupAsync(2));
            game.RunTask(() => levels.LoadLevelAsync(3));   // read back from memory
            game.RunFrames(1);
            Assert.Equal("Level_3", levels.CurrentLevelInstance!.Name);
            // Several files fail to be written by now, yet exactly one error may be logged.
            var error = Assert.Single(game.Errors);
            Assert.StartsWith($"Content cache {cacheFolder} not written", error);
            Assert.True(groups.Cache.UnsavedCount > 0);

            // With the name free again the folder can be created, and preloading another group
            // gives the cache a reason to write.
            File.Delete(cacheFolder);
            game.RunTask(() => levels.PreloadGroupAsync(7));
            game.RunFrames(1);
            Assert.Equal(0, groups.Cache.UnsavedCount);
            Assert.True(game.Logged(TwinOars.Engine.Logging.LogLevel.Info, "written again"));
            Assert.NotEmpty(Directory.GetFiles(cacheFolder));
            // Recovery is logged at Info level, so the error count stays at one.
            Assert.Single(game.Errors);
        }
        finally
        {
            // The game is disposed when the try block ends, before this delete runs. A folder that
            // still cannot be removed does not fail the test.
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
