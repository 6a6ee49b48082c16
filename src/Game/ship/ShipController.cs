using System.Numerics;
using Controllers;
using Services.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Physics;

namespace Ship;

/// <summary>The player's boat: rowing, anchor, boost and propeller, contacts with the course.</summary>
public sealed partial class ShipController : Component
{
    public RigidBody rb = null!;
    public GameController GameController = null!;
    public IAudioService AudioService = null!;

    public void TurnLeft(InputContext context) { }
    public void TurnRight(InputContext context) { }
    public void DropTakeAnchor(InputContext context) { }
    public void PlayerOneBoost(InputContext context) { }
    public void PlayerTwoBoost(InputContext context) { }
    public void SpinPropeller(InputContext context) { }

    public void DropAnchor(bool spendAnchor) { }
    public void TakeAnchor() { }
    public void Boost() { }
    public void BoostPlayerOne() { }
    public void BoostPlayerTwo() { }
    public void Propeller() { }
}
