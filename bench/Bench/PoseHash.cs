using System.Runtime.InteropServices;
using Autoplay;
using Controllers;
using TwinOars.Engine.Core;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Bench;

/// <summary>
/// `--pose-hash [level]`: the autopilot rows the level from the tap to the finish; every physics step the boat's
/// position, rotation and velocities are folded into one hash. An optimisation that is meant to change nothing
/// must print the same line before and after.
/// </summary>
public sealed class PoseHash : WorldModule
{
    private ulong _hash = 14695981039346656037;
    private GameController? _controller;

    public int Steps { get; private set; }

    public ulong Hash => _hash;

    public override void OnAfterPhysicsStep()
    {
        var ship = (_controller ??= World.FindFirst<GameController>())?.ShipController;
        if (ship is null) return;
        var rb = ship.rb;
        Span<float> pose = [rb.Position.X, rb.Position.Y, rb.Position.Z, rb.Rotation.X, rb.Rotation.Y, rb.Rotation.Z, rb.Rotation.W,
            rb.LinearVelocity.X, rb.LinearVelocity.Y, rb.LinearVelocity.Z, rb.AngularVelocity.X, rb.AngularVelocity.Y, rb.AngularVelocity.Z];
        foreach (byte b in MemoryMarshal.AsBytes(pose))
        {
            _hash ^= b;
            _hash *= 1099511628211;
        }
        Steps++;
    }

    public static void Run(int level)
    {
        using var game = HeadlessGame.StartLevel(level);
        var hash = game.World.AddModule(new PoseHash());
        var pilot = game.World.AddModule(new Autopilot());
        game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish, 900);
        var run = pilot.Runs.Count > 0 ? pilot.Runs[0] : default;
        Console.WriteLine($"Level_{level}: {hash.Steps} steps with the boat, {run.Seconds:0.00} s of play, {run.GameOvers} game overs, " +
            $"{run.Coins} coins; pose hash {hash.Hash:x16}");
    }
}
