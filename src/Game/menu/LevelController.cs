using System.Globalization;
using System.Numerics;
using System.Text;
using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tasks;

namespace Controllers;

/// <summary>
/// Loads a level's asset group into the current scene, unloading the previous level first, tells the SDK a
/// level started, and fetches the following block of levels ahead of time. Lives as long as the start-up object.
/// </summary>
public sealed class LevelController
{
    /// <summary>Group key of a level: the index in decimal, unpadded.</summary>
    public const string LevelAddressFormat = "Level_{0}";

    private static readonly CompositeFormat LevelAddress = CompositeFormat.Parse(LevelAddressFormat);

    /// <summary>Levels 0 to 9.</summary>
    public const int LevelCount = 10;

    /// <summary>Levels fetched together by <see cref="PreloadGroupAsync"/>.</summary>
    public const int PreloadBlockSize = 5;

    private GameObject? currentLevelInstance;
    private AssetHandle<Template>? currentHandle;

    public LevelController() { }

    /// <summary>
    /// A level load ended without placing a level (bad index, missing or damaged content, a course that did not
    /// build), with the index asked for: the game scene shows the player a way out instead of an empty river.
    /// </summary>
    public event Action<int>? LoadFailed;

    /// <summary>The group key of the level load under way (null when none is): the loading screen shows it.</summary>
    public string? LoadingKey { get; private set; }

    /// <summary>The last level load was stopped by <see cref="CancelLoad"/> (the player went back to the menu).</summary>
    public bool LoadWasCancelled { get; private set; }

    /// <summary>
    /// Stops the level load under way (a download that stalls): it ends without a level, without the failure's
    /// error or event, since the player asked for it. False when no load was running.
    /// </summary>
    public bool CancelLoad()
    {
        var world = World.Current;
        if (currentHandle is not { IsDone: false } handle) return false;
        LoadWasCancelled = true;
        Groups(world).Cancel(handle);
        return true;
    }

    /// <summary>The level placed by the last successful load, while it exists.</summary>
    /// <summary>The number of the level placed last (null before the first); the game's own analytics count by it.</summary>
    public int? PlacedLevel { get; private set; }

    public GameObject? CurrentLevelInstance => GameObject.IsAlive(currentLevelInstance) ? currentLevelInstance : null;

    public static string GroupKey(int levelIndex) => string.Format(CultureInfo.InvariantCulture, LevelAddress, levelIndex);

    public async Task LoadLevelAsync(int levelIndex)
    {
        var world = World.Current;
        if (levelIndex < 0 || levelIndex >= LevelCount)
        {
            world.Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid level index: {0}", levelIndex));
            LoadFailed?.Invoke(levelIndex);
            return;
        }
        await UnloadCurrentLevel();
        if (DailyRivers.Of(world)?.Playing is { } daily)
        {
            PlaceDaily(world, levelIndex, daily);
            return;
        }
        var key = GroupKey(levelIndex);
        var handle = Groups(world).LoadAsync<Template>(key);
        currentHandle = handle;
        LoadWasCancelled = false;
        LoadingKey = key;
        try { await handle; }
        finally { LoadingKey = null; }
        if (LoadWasCancelled && handle.Status != AssetLoadStatus.Succeeded)
        {
            world.Log.Info($"Level load of {key} cancelled");
            return;
        }

        string? failure = handle.Error;
        if (handle.Status == AssetLoadStatus.Succeeded)
        {
            try
            {
                long placing = System.Diagnostics.Stopwatch.GetTimestamp();
                currentLevelInstance = world.Instantiate(handle.Result!, Vector3.Zero, Quaternion.Identity);
                // Where the time of the switch to a level goes, and a mark for measurements of long play (memory per load).
                world.Log.Info(string.Format(CultureInfo.InvariantCulture, "Level placed: {0} ({1:0.0} ms)", key,
                    System.Diagnostics.Stopwatch.GetElapsedTime(placing).TotalMilliseconds));
            }
            catch (Exception e)
            {
                // The course builder removes what it had built before rethrowing; nothing half-built stays.
                failure = $"building the course failed: {e.Message}";
            }
        }
        if (currentLevelInstance is null)
        {
            world.Log.Error("Failed to load level: " + key + "\n" + (failure ?? "the load did not succeed"));
            LoadFailed?.Invoke(levelIndex);
            return;
        }
        world.GetModule<Replays.RunRecorder>()?.CoursePlaced(levelIndex, key, currentLevelInstance);
        PlacedLevel = levelIndex;
        // A practice run of a finished level is the player's own: the SDK counts games and levels without it.
        if (!PracticeRuns.IsActive(world)) VeskManager.instance?.OnGameStarted(levelIndex);
    }

    // The day's river stands in the level's place: built from its checked definition, no group loaded, and (a
    // practice run) the SDK not told.
    private void PlaceDaily(World world, int levelIndex, Bootstrap.DailyGate.Offer daily)
    {
        var key = Courses.DailyRiver.KeyOf(daily.Day);
        try
        {
            currentLevelInstance = world.Instantiate(Courses.CourseBuilder.CreateTemplate(daily.Level), Vector3.Zero, Quaternion.Identity);
        }
        catch (Exception e)
        {
            world.Log.Error("Failed to load level: " + key + "\nbuilding the course failed: " + e.Message);
            LoadFailed?.Invoke(levelIndex);
            return;
        }
        world.Log.Info($"Level placed: {key} (attempt {daily.Attempt})");
        world.GetModule<Replays.RunRecorder>()?.CoursePlaced(levelIndex, key, currentLevelInstance);
        PlacedLevel = levelIndex;
    }

    /// <summary>Puts a rebuilt course in the current one's place (the designer's --watch); the old one is destroyed.</summary>
    internal void ReplaceCurrentLevel(GameObject course)
    {
        if (GameObject.IsAlive(currentLevelInstance)) World.Current.Destroy(currentLevelInstance);
        currentLevelInstance = course;
    }

    public async Task UnloadCurrentLevel()
    {
        var world = World.Current;
        if (GameObject.IsAlive(currentLevelInstance)) world.Destroy(currentLevelInstance);
        currentLevelInstance = null;
        if (currentHandle != null)
        {
            Groups(world).Release(currentHandle);
            currentHandle = null;
        }
        await GameTask.NextFrame();
    }

    /// <summary>Downloads the content of the block of five levels holding <paramref name="levelIndex"/>; loads nothing.</summary>
    public async Task PreloadGroupAsync(int levelIndex)
    {
        var groups = Groups(World.Current);
        int blockStart = levelIndex / PreloadBlockSize * PreloadBlockSize;
        var keys = new string[PreloadBlockSize];
        for (int i = 0; i < keys.Length; i++) keys[i] = GroupKey(blockStart + i);
        var download = groups.DownloadAsync(keys);
        await download;
        groups.Release(download);
    }

    private static AssetGroups Groups(World world) =>
        world.GetModule<AssetGroups>() ?? throw new InvalidOperationException("the world has no asset-group loader");
}
