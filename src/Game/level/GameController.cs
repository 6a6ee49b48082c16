using System.Numerics;
using Interfaces;
using Ship;
using TwinOars.Engine.Core;
using static Utils.Enums;

namespace Controllers;

/// <summary>Runs one level in the game scene.</summary>
public sealed class GameController : Component
{
    public GameStates CurrentState;
    public Vector3 LastCheckPoint;
    public Quaternion LastCheckPointRotation = Quaternion.Identity;
    public ShipController? ShipController;

    public void StartGame() { }
    public void SetCheckPoint(Transform checkpoint) { }
    public void GameOver() { }
    public void Finish() { }
    public void DropAnchor() { }
    public void Boosted() { }
    public void Propellered() { }
    public void AnchorDropped() { }
    public void AnchorTaked() { }
    public void ProcessBonus(IBonus bonus) { }
    public void FlyCoinAnimation(Vector3 pos, bool collecting) { }
    public void FlyPepperAnimation(Vector3 pos, bool collecting) { }
    public void FlyAnchorAnimation(Vector3 pos, bool collecting) { }
    public void FlyPropellerAnimation(Vector3 pos, bool collecting) { }
}
