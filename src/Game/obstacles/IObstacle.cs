using Ship;
using TwinOars.Engine.Physics;

namespace Interfaces;

/// <summary>A course object that acts on the boat when the boat touches it.</summary>
public interface IObstacle
{
    void MakeHit(ShipController ship, RigidBody rb);
}
