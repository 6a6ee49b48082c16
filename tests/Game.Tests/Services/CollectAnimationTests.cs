/*
 * Checks the icon that flies from a point in the world to a counter on the canvas and credits the
 * item when it arrives. Start loads the game scene, puts two counters on its canvas and builds a
 * separate service around a plain icon; each test then starts flights and runs game time to their
 * end. Credits are read from a recording receiver, and the pool from the service's idle count and
 * the icons on the canvas. The rig does not dispose its game, so each test does.
 */
using System.Numerics;
using Bootstrap;
using Services.CollectAnimation;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Services;

public class CollectAnimationTests
{
    /// <summary>
    /// Keeps the credits in order as words, so one comparison shows a wrong, missing or doubled
    /// credit.
    /// </summary>
    private sealed class Receiver : ICollectReceiver
    {
        public readonly List<string> Credits = new();
        public void AddCoin() => Credits.Add("coin");
        public void AddPepper() => Credits.Add("pepper");
        public void AddAnchor() => Credits.Add("anchor");
        public void AddPropeller() => Credits.Add("propeller");
    }

    /// <summary>
    /// The name matters: IconCount and the tests find the service's icons on the canvas by it.
    /// </summary>
    private static readonly Template Icon = new("Icon", root =>
    {
        root.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(90, 90));
        root.AddComponent<Image>();
    });

    private sealed record Rig(HeadlessGame Game, CollectAnimationService Service, Receiver Receiver, RectTransform Canvas,
        RectTransform CoinCounter, RectTransform PepperCounter, Camera Camera);

    private static Rig Start()
    {
        var game = HeadlessGame.StartTwinOars();
        // The menu's first frame switches effects on; without it the sound checks would find
        // nothing playing.
        game.RunFrames(1);
        game.In(() => game.World.Scenes.LoadScene(GameSetup.GameScene));
        game.RunFrames(2);
        return game.In(() =>
        {
            var canvas = game.Get("Canvas").GetComponent<RectTransform>()!;
            RectTransform Counter(string name, Vector2 at)
            {
                var obj = canvas.GameObject.CreateChild(name);
                var r = obj.AddComponent<RectTransform>();
                r.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f), at, new Vector2(120, 60));
                return r;
            }
            var coin = Counter("CoinCounter", new Vector2(150, 100));
            var pepper = Counter("PepperCounter", new Vector2(400, 100));
            // No frame has run since the counters were made, so they are laid out by hand; flights
            // and tests use their positions right after Start.
            game.Ui.Layout();
            var camera = game.FindFirst<Camera>()!;
            // The coin counter goes in as the default target, where a flight with a null target
            // ends.
            var service = new CollectAnimationService(coin, canvas, camera, Icon, game.Bootstrapper.AudioService);
            return new Rig(game, service, new Receiver(), canvas, coin, pepper, camera);
        });
    }

    /// <summary>
    /// Idle icons stay on the canvas and are counted too, so this is the size of the whole pool.
    /// </summary>
    private static int IconCount(Rig rig) => rig.Canvas.Transform.Children.Count(c => c.GameObject.Name == "Icon");

    [Fact]
    public void A_shop_purchase_flies_from_the_origin_and_credits_on_arrival()
    {
        var rig = Start();
        using var game = rig.Game;
        game.In(() => rig.Service.FlyIconFromWorld(1, rig.Receiver, "PepperIcon", Vector3.Zero, collecting: false, rig.PepperCounter));
        Assert.Equal([8], Sounds.Playing(game));
        // The idle icons have the same name; only the one in flight is active.
        var icon = rig.Canvas.Transform.Children.First(c => c.GameObject.ActiveSelf && c.GameObject.Name == "Icon").GameObject;
        var screen = rig.Camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(rig.Canvas.ScreenToLocal(new Vector2(screen.X, screen.Y)), icon.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal("PepperIcon", icon.GetComponent<Image>()!.Sprite);

        // Halfway through the flight: nothing is credited yet. The next 0.32 s bring the total to
        // 0.62 s, just past the arrival.
        game.RunSeconds(0.3);
        Assert.Empty(rig.Receiver.Credits);
        Assert.InRange(icon.Transform.LocalScale.X, 1.3f, 1.5f); // the pulse peaks halfway
        game.RunSeconds(0.32);
        Assert.Equal(["pepper"], rig.Receiver.Credits);
        Assert.Contains(3, Sounds.Playing(game));
        Assert.False(icon.ActiveSelf);
        Assert.Equal(rig.PepperCounter.Transform.Position, icon.Transform.Position);
        // The pulse must be back at full size by the end, or the pooled icon would start its next
        // flight enlarged.
        Assert.Equal(1f, icon.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The purchased propeller starts with clip 8, like the pepper purchase above, while collected
    /// items have their own sounds: 2 for a coin, 1 for an anchor.
    /// </summary>
    [Theory]
    [InlineData(0, true, 2, "coin")]
    [InlineData(2, true, 1, "anchor")]
    [InlineData(3, false, 8, "propeller")]
    public void Each_item_plays_its_start_sound_and_credits_its_counter(int item, bool collecting, int sound, string credit)
    {
        var rig = Start();
        using var game = rig.Game;
        game.In(() => rig.Service.FlyIconFromWorld(item, rig.Receiver, "Icon", new Vector3(0, 0, 10), collecting, null));
        Assert.Equal([sound], Sounds.Playing(game));
        game.RunSeconds(0.65);
        Assert.Equal([credit], rig.Receiver.Credits);
    }

    [Fact]
    public void Twenty_one_flights_use_the_pool_and_one_new_icon_that_is_kept()
    {
        var rig = Start();
        using var game = rig.Game;
        Assert.Equal((20, 20), (rig.Service.IdleCount, IconCount(rig)));
        // No frame runs between the flights, so no icon comes back in time: 20 empty the pool and
        // the last one has to create an icon. Afterwards all 21 are idle, so the extra one is
        // kept.
        game.In(() => { for (int i = 0; i < 21; i++) rig.Service.FlyIconFromWorld(0, rig.Receiver, "CoinIcon", Vector3.Zero, true, null); });
        Assert.Equal((0, 21), (rig.Service.IdleCount, IconCount(rig)));
        game.RunSeconds(0.7);
        Assert.Equal(21, rig.Receiver.Credits.Count);
        Assert.Equal((21, 21), (rig.Service.IdleCount, IconCount(rig)));
    }

    [Fact]
    public void Without_a_target_the_icon_ends_at_the_default_one_where_it_was_at_the_start()
    {
        var rig = Start();
        using var game = rig.Game;
        // Taken before the flight, because the target point is fixed when the flight starts and
        // does not follow the counter.
        var start = rig.CoinCounter.Transform.Position;
        game.In(() => rig.Service.FlyIconFromWorld(0, rig.Receiver, "CoinIcon", Vector3.Zero, true, null));
        var icon = rig.Canvas.Transform.Children.First(c => c.GameObject.ActiveSelf && c.GameObject.Name == "Icon");
        game.RunSeconds(0.2);
        rig.CoinCounter.AnchoredPosition += new Vector2(300, 300); // the counter moves during the flight
        game.RunSeconds(0.42);
        Assert.Equal(start, icon.Position);
    }

    [Fact]
    public void An_unknown_item_flies_silently_and_credits_nothing()
    {
        var rig = Start();
        using var game = rig.Game;
        // Items run from 0 to 3, so 4 is the first unknown one. It still takes an icon from the
        // pool, 20 down to 19, and must give it back.
        game.In(() => rig.Service.FlyIconFromWorld(4, rig.Receiver, "Icon", Vector3.Zero, true, null));
        Assert.Empty(Sounds.Playing(game));
        Assert.Equal(19, rig.Service.IdleCount);
        game.RunSeconds(0.65);
        Assert.Empty(rig.Receiver.Credits);
        Assert.Empty(Sounds.Playing(game));
        Assert.Equal(20, rig.Service.IdleCount);
    }
}
