using TwinOars.Engine.Core;
using static Utils.Enums;

namespace Ship;

/// <summary>
/// A hull knocked over onto its side or its back, or pushed down through the water, cannot be rowed out again: the
/// player would sit stuck with no way but a restart. Once it has stayed so for <see cref="Seconds"/>, the run is
/// lost as at a dead zone, and the boat goes back to the last checkpoint.
/// </summary>
public sealed class Capsize : Component
{
    /// <summary>Seconds a capsized hull is given to come back by itself.</summary>
    public const float Seconds = 2f;

    /// <summary>Up axis height below which the hull counts as on its side (about 70° over).</summary>
    public const float SideUp = 0.35f;

    /// <summary>Up axis height the hull must come back to before the clock stops (about 35° over).</summary>
    public const float UprightUp = 0.8f;

    /// <summary>Metres under the water line at which the hull has gone through the water.</summary>
    public const float Sunk = 0.8f;

    public ShipController Ship = null!;

    /// <summary>Height of the water line the hull floats on (the river surface).</summary>
    public float WaterLine;

    private double _since = -1;

    public override void OnFixedUpdate()
    {
        var controller = Ship.GameController;
        bool playing = controller != null && controller.CurrentState == GameStates.Gameplay && !Ship.Jumping && !Ship.rb.IsKinematic;
        bool sunk = Transform.Position.Y < WaterLine - Sunk;
        float up = Transform.Up.Y;
        // The clock starts when the hull goes over and stops only once it is fairly upright again, so a hull
        // rocking about on its side is not let off by each swing.
        if (!playing || (!sunk && up > UprightUp) || (_since < 0 && !sunk && up >= SideUp))
        {
            _since = -1;
            return;
        }
        double now = World.Time.FixedTime;
        if (_since < 0) _since = now;
        if (now - _since < Seconds) return;
        _since = -1;
        controller!.GameOver();
    }
}
