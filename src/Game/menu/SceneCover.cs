using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Utils;

/// <summary>
/// Covers the game scene from its first frame until there is something to see: the scene starts as a closed
/// circle wipe, in the wipe's colour, and opens it once the level's course is placed, so no frame ever shows the
/// empty sky of a scene still waiting for its level. The load's own panels (slow, failed) draw over it.
/// </summary>
public sealed class SceneCover : Component
{
    /// <summary>Seconds of real time the cover takes to open.</summary>
    public const float OpenSeconds = 0.45f;

    private static readonly int RadiusID = Material.PropertyToId(SimpleTransition.RadiusProperty);

    /// <summary>Scene data: the covering image (a circle-wipe material of its own).</summary>
    public Image Cover = null!;

    private double _openingSince = -1;

    /// <summary>How closed the cover is: 1 covers the screen, 0 is gone.</summary>
    public float Radius => Cover.Material?.GetFloat(RadiusID) ?? 0f;

    /// <summary>Whether the cover still hides the whole screen.</summary>
    public bool Covers => Cover.GameObject.ActiveInHierarchy && Radius >= 1f;

    public override void OnCreate()
    {
        Cover.Material = new Material(ShaderNames.CircleWipe);
        Cover.Material.SetFloat(RadiusID, 1f);
        Cover.GameObject.SetActive(true);
    }

    public override void OnUpdate()
    {
        if (_openingSince < 0)
        {
            if (!SomethingToSee()) return;
            _openingSince = World.Time.RealTime;
        }
        float k = (float)((World.Time.RealTime - _openingSince) / OpenSeconds);
        if (k >= 1f)
        {
            Cover.GameObject.SetActive(false);
            Enabled = false;
            return;
        }
        // Eased so the first frames after the course appears still hide most of the screen.
        Cover.Material!.SetFloat(RadiusID, 1f - k * k);
    }

    private bool SomethingToSee() => World.FindFirst<Courses.CourseInfo>() != null && World.FindFirst<Controllers.GameController>() != null;
}
