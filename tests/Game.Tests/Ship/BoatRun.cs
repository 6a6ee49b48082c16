using System.Numerics;
using Bootstrap;
using Controllers;
using Services.Audio;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Ship;

/// <summary>A level played up to the tap to play: the boat just created at the spawn point, its sounds recorded.</summary>
internal sealed class BoatRun : IDisposable
{
    public sealed class Sounds : IAudioService
    {
        public readonly List<int> Played = new();
        public void PlayAudio(int clipID) => Played.Add(clipID);
        public void EnableSound() { }
        public void DisableSound() { }
    }

    public BoatRun(int coins = 0, int peppers = 0, int anchors = 0, int propellers = 0, GameOptions? game = null)
    {
        Game = HeadlessGame.StartLevel(0, coins, peppers, anchors, propellers, game: game);
        Game.TapToPlay();
        Game.RunFrames(1);
        Ship = Controller.ShipController!;
        Ship.AudioService = Audio;
        Ship.Anchor.AudioService = Audio;
    }

    public HeadlessGame Game { get; }
    public ShipController Ship { get; }
    public Sounds Audio { get; } = new();
    public GameController Controller => Game.GameController;
    public World World => Game.World;

    /// <summary>Runs inside the world, as game code between two frames.</summary>
    public void Do(Action action)
    {
        using var scope = World.Enter();
        action();
    }

    /// <summary>Sets the boat moving straight down the course at <paramref name="speed"/>.</summary>
    public void Move(float speed) => Do(() => Ship.rb.LinearVelocity = new Vector3(0, 0, speed));

    /// <summary>Waits for the free drop at the start and the anchor's landing.</summary>
    public void UntilAnchorLanded()
    {
        Assert.True(Game.RunUntil(() => Ship.IsAnchorDropped && Ship.Anchor.IsLanded, 5));
    }

    /// <summary>A box volume over the whole hull, both of its colliders inside, with <paramref name="tag"/>.</summary>
    public BoxCollider VolumeOverHull(string tag, bool trigger = true)
    {
        BoxCollider box = null!;
        Do(() =>
        {
            var obj = World.CreateObject(tag + "Volume");
            obj.Tag = tag;
            obj.Transform.Position = Ship.Transform.Position + new Vector3(0, 0.3f, 0);
            box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 2, 6);
            box.IsTrigger = trigger;
        });
        return box;
    }

    public void Dispose() => Game.Dispose();
}
