using System.Numerics;
using Bootstrap;
using Controllers;
using Services.Audio;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;

namespace TwinOars.Testing;

/// <summary>A level played up to the tap to play: the boat just created at the spawn point, its sounds recorded.</summary>
public sealed class BoatRun : IDisposable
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

    /// <summary>Sets the boat moving straight down the course at <paramref name="speed"/>.</summary>
    public void Move(float speed) => Game.In(() => Ship.rb.LinearVelocity = new Vector3(0, 0, speed));

    /// <summary>Waits for the free drop at the start and the anchor's landing.</summary>
    public void UntilAnchorLanded()
    {
        if (!Game.RunUntil(() => Ship.IsAnchorDropped && Ship.Anchor.IsLanded, 5)) throw new TimeoutException("the anchor did not land within 5 s");
    }

    /// <summary>A box volume over the whole hull, both of its colliders inside, with <paramref name="tag"/>.</summary>
    public BoxCollider VolumeOverHull(string tag, bool trigger = true)
    {
        return Game.In(() =>
        {
            var obj = World.CreateObject(tag + "Volume");
            obj.Tag = tag;
            obj.Transform.Position = Ship.Transform.Position + new Vector3(0, 0.3f, 0);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 2, 6);
            box.IsTrigger = trigger;
            return box;
        });
    }

    public void Dispose() => Game.Dispose();
}
