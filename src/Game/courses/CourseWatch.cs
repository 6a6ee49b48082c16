using System.Numerics;
using Bootstrap;
using Controllers;
using Scenes;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Storage;
using TwinOars.Engine.UI;

namespace Courses;

/// <summary>
/// The course designer's loop (--watch): the bundled content folder's level files are watched, and a file that
/// changes is read again within a second. The course being played is rebuilt in place from it and the boat goes
/// on from the checkpoint nearest behind where it was (or the spawn); a file the reader refuses shows its error
/// on screen (file, field, reason) and the course stays as it was. The catalog's hash check is relaxed for the
/// level files alone, and only while they are watched: each one read is taken as it is on disk, which the log says.
/// </summary>
public sealed class CourseWatch : WorldModule
{
    /// <summary>Seconds of real time between two looks at the files.</summary>
    public const double PollSeconds = 0.25;

    public const string MessageName = "CourseWatchMessage";

    private readonly string _folder;
    private readonly Dictionary<string, (DateTime Written, long Length)> _seen = new(StringComparer.Ordinal);
    private double _nextLook;
    private Label? _message;
    private string _error = "";
    private (GameController Controller, Vector3 Boat)? _resume;

    public CourseWatch(string contentFolder) => _folder = contentFolder;

    private ContentCatalog? Catalog => World.GetModule<AssetGroups>()?.Catalog;

    public override void OnUpdate()
    {
        if (_resume is { } resume) Resume(resume.Controller, resume.Boat);
        if (World.Time.RealTime < _nextLook) return;
        _nextLook = World.Time.RealTime + PollSeconds;
        if (Catalog is not { } catalog) return;
        bool first = _seen.Count == 0;
        foreach (var key in catalog.Keys)
        {
            if (!catalog.TryGetGroup(key, out var group) || group.Type != LevelFileReader.ContentType) continue;
            var path = Path.Combine(_folder, group.Asset.Path);
            var info = new FileInfo(path);
            if (!info.Exists) continue;
            var stamp = (info.LastWriteTimeUtc, info.Length);
            if (_seen.TryGetValue(key, out var seen) && seen == stamp) continue;
            _seen[key] = stamp;
            byte[] bytes;
            try { bytes = OutsideFile.ReadAllBytes(path, LevelFileReader.MaxFileBytes); }
            catch (IOException) { _seen.Remove(key); continue; } // still being written: next look
            bool changed = !string.Equals(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), group.Asset.Sha256, StringComparison.Ordinal);
            if (!changed) continue;
            catalog.TrustAsIs(group.Asset.Path, bytes);
            World.Log.Warning($"--watch: {group.Asset.Path} is taken as it is on disk, without the catalog's hash check (it differs from the catalog while it is edited)");
            if (!first) Reload(key, group.Asset.Path, bytes);
        }
    }

    private void Reload(string key, string file, byte[] bytes)
    {
        var levels = Bootstrapper.Instance?.LevelController;
        if (levels?.CurrentLevelInstance is not { } current || current.GetComponent<CourseInfo>()?.Definition.Name != key) return;
        LevelDefinition level;
        try
        {
            level = LevelFileReader.Read(file, bytes, ReadDependency, key);
        }
        catch (ContentException e)
        {
            World.Log.Error($"--watch: {e.Message}; the course stays as it was");
            ShowError(e.Message);
            return;
        }
        ShowError("");
        var old = current.GetComponentInChildren<GameController>();
        var boat = old?.ShipController is { IsDestroyed: false } ship ? ship.Transform.Position : (Vector3?)null;
        if (old?.ShipController is { IsDestroyed: false } s) World.Destroy(s.GameObject);
        var course = World.Instantiate(CourseBuilder.CreateTemplate(level), Vector3.Zero, Quaternion.Identity);
        levels.ReplaceCurrentLevel(course);
        World.Log.Info($"--watch: {file} changed: the course is rebuilt");
        var controller = course.GetComponentInChildren<GameController>();
        if (boat is { } at && controller != null) _resume = (controller, at);
    }

    // Once the new course's controller is in play: the boat is launched again and put at the checkpoint behind it.
    private void Resume(GameController controller, Vector3 boat)
    {
        if (controller.IsDestroyed) { _resume = null; return; }
        if (controller.CurrentState != Utils.Enums.GameStates.Gameplay) return;
        _resume = null;
        controller.StartGame();
        var info = World.FindFirst<CourseInfo>()!;
        var river = new RiverLine(info.Definition.River.Path, info.Definition.River.Width);
        float at = river.Project(boat).S;
        Transform? best = null;
        float bestS = float.NegativeInfinity;
        var checkpoints = new List<GameObject>();
        World.FindAllWithTag(CourseTags.Checkpoint, checkpoints);
        foreach (var c in checkpoints)
        {
            float s = river.Project(c.Transform.Position).S;
            if (s <= at && s > bestS) (best, bestS) = (c.Transform, s);
        }
        if (best is null || controller.ShipController is not { } ship) return;
        controller.SetCheckPoint(best);
        ship.RespawnShip(best.Position, best.Rotation);
    }

    private byte[] ReadDependency(string path) => ReadFromFolder(_folder, path);

    /// <summary>A level's dependency (its style) read straight from a content folder, by its catalog path.</summary>
    internal static byte[] ReadFromFolder(string folder, string path)
    {
        if (!ContentCatalog.IsSafeRelativePath(path)) throw new ContentException($"'{path}' is not a content path");
        try { return OutsideFile.ReadAllBytes(Path.Combine(folder, path), LevelFileReader.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"'{path}' cannot be read ({e.Message})");
        }
    }

    // The reader's error in a red band over the top of the screen, until the file reads again.
    private void ShowError(string text)
    {
        _error = text;
        if (_message is null || _message.IsDestroyed)
        {
            if (text.Length == 0) return;
            var canvas = UiFactory.Canvas(World, MessageName, sortOrder: 90);
            canvas.GameObject.DontDestroyOnLoad();
            var band = UiFactory.Image(canvas.GameObject, "Band", new Vector2(0, -760), new Vector2(1080, 300), UiFactory.Hex(0xB3261E, 0.92f));
            _message = UiFactory.Text(band.GameObject, MessageName + "Text", "", Vector2.Zero, new Vector2(1020, 280), 40, TwinOars.Engine.Rendering.Color.White);
        }
        _message.Text = _error;
        _message.GameObject.Transform.Parent!.GameObject.SetActive(_error.Length > 0);
    }
}
