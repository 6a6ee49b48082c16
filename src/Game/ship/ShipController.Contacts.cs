using System.Numerics;

namespace Ship;

// The boat's side of the course: trigger and collision handling, death and respawn.
public sealed partial class ShipController
{
    private bool IsJumping;

    public void SetJumping(bool isJumping) => IsJumping = isJumping;
    public void GameOver() { }
    public void RespawnShip(Vector3 lastCheckPoint, Quaternion lastCheckPointRotation) { }
}
