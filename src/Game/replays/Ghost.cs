using Services.Settings;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Replays;

/// <summary>
/// The ghost of the level's best run: when the boat is launched on a level with a kept best (and the ghost
/// setting is on), a see-through copy of the boat with its crew appears and goes the best run's way, at the
/// same run time, its rowers pulling when the best run's did. It is only drawn: no body, no collider, nothing
/// in the player's world meets it. It leaves with the course.
/// </summary>
public sealed class Ghost : WorldModule
{
    /// <summary>How much of the boat shows through the ghost.</summary>
    public const float Opacity = 0.38f;

    public const string ObjectName = "Ghost";

    private readonly RunRecorder _recorder;
    private readonly BestRuns _best;
    private readonly List<Animator> _rowers = new();
    private readonly Dictionary<Material, Material> _paints = new();
    private GhostTrack? _track;
    private GameObject? _ghost;
    private double _launchedAt = double.NaN;
    private double _origin;
    private int _hint;
    private int _nextStroke;
    private bool _crewShown = true;

    private Ghost(RunRecorder recorder, BestRuns best) => (_recorder, _best) = (recorder, best);

    public static Ghost Install(World world, RunRecorder recorder, BestRuns best) => world.AddModule(new Ghost(recorder, best));

    /// <summary>The ghost's root while one rows, else null.</summary>
    public GameObject? Current => _ghost is { IsDestroyed: false } ? _ghost : null;

    public override void OnLateUpdate()
    {
        if (_ghost is { IsDestroyed: true }) _ghost = null;
        // After the finish the ghost waits where it is (at the line, or on its way) until the course goes.
        if (!_recorder.Running) return;
        double launched = _recorder.LaunchedAt;
        if (double.IsNaN(launched)) return;
        if (launched != _launchedAt)
        {
            Reset();
            _launchedAt = _origin = launched;
            if (!Appear()) return;
        }
        if (_ghost != null) Follow((float)(World.Time.Time - _origin));
    }

    /// <summary>Starts the ghost's way again from now (a benchmark sends the boat back to the spawn to row on).</summary>
    public void Rewind()
    {
        _origin = World.Time.Time;
        _hint = 0;
        _nextStroke = 0;
    }

    private void Reset()
    {
        if (_ghost is { IsDestroyed: false }) World.Destroy(_ghost);
        _ghost = null;
        _track = null;
        _launchedAt = double.NaN;
        _hint = 0;
        _nextStroke = 0;
        _crewShown = true;
        _rowers.Clear();
    }

    private bool Appear()
    {
        if (!GhostSetting.IsOn(World.Store) || _recorder.Course is not { IsDestroyed: false } course) return false;
        var best = _best.Best(_recorder.CourseName);
        if (best is null) return false;
        try { _track = GhostTrack.Read(best.Ghost, "best run of " + _recorder.CourseName); }
        catch (ReplayFormatException e)
        {
            World.Log.Warning($"No ghost: {e.Message}");
            return false;
        }
        if (_track is null || World.FindWithTag(Ship.ShipTemplate.PlayerTag) is not { } boat) return false;
        _ghost = course.CreateChild(ObjectName);
        Copy(boat.Transform, _ghost.Transform);
        _ghost.GetComponentsInChildren(_rowers);
        return true;
    }

    // The boat's visible parts as they are: meshes in see-through paints, and the rowers' animators.
    private void Copy(Transform from, Transform to)
    {
        var obj = to.GameObject;
        if (from.GameObject.TryGetComponent<MeshRenderer>(out var mesh) && mesh.Enabled && mesh.Mesh != null)
        {
            var copy = obj.AddComponent<MeshRenderer>();
            copy.Mesh = mesh.Mesh;
            copy.Material = Paint(mesh.Material);
        }
        if (from.GameObject.TryGetComponent<Animator>(out var animator)) obj.AddComponent<Animator>().CopyClipsFrom(animator);
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var part = obj.CreateChild(child.GameObject.Name).Transform;
            part.LocalPosition = child.LocalPosition;
            part.LocalRotation = child.LocalRotation;
            part.LocalScale = child.LocalScale;
            Copy(child, part);
        }
    }

    private Material Paint(Material source)
    {
        if (_paints.TryGetValue(source, out var paint)) return paint;
        var c = source.Color;
        // Paler and see-through: the boat's colours washed towards white.
        paint = new Material(source.Shader) { Name = source.Name + "/Ghost", Color = new Color(0.5f + c.R * 0.5f, 0.55f + c.G * 0.45f, 0.6f + c.B * 0.4f, Opacity) };
        _paints[source] = paint;
        return paint;
    }

    private void Follow(float time)
    {
        var track = _track!;
        track.PoseAt(time, ref _hint, out var position, out var rotation, out bool gameOver);
        var t = _ghost!.Transform;
        t.Position = position;
        t.Rotation = rotation;
        // A lost run's crew fell overboard; the ghost's leaves the boat empty until the respawn.
        if (gameOver == _crewShown)
        {
            _crewShown = !gameOver;
            for (int i = 0; i < _rowers.Count; i++) _rowers[i].GameObject.SetActive(_crewShown);
        }
        while (_nextStroke < track.StrokeCount && track.StrokeTime(_nextStroke) <= time)
        {
            int rower = track.StrokeIsRight(_nextStroke) ? 1 : 0;
            if (rower < _rowers.Count)
                _rowers[rower].SetTrigger(rower == 0 ? global::PlayerController.RowLeftTrigger : global::PlayerController.RowRightTrigger);
            _nextStroke++;
        }
    }
}
