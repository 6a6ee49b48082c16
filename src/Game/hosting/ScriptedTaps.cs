using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.UI;

namespace Bootstrap;

/// <summary>
/// Taps named UI elements at given seconds through the input system, as a player would: for screenshots and runs
/// of a real window without a player. Only added when asked for on the command line. The seconds are counted in
/// frame time (unscaled, a stalled frame counting at most <see cref="GameTime.MaxFrameDelta"/>), the clamped clock
/// the panels animate by: on a busy machine, taps a second of wall clock apart can fall in consecutive frames,
/// before the panel the first one opened has grown; in frame time the screen is as far along as on an idle one.
/// Every tap due in a frame goes out in that frame, in order, so two taps given the same time land together.
/// </summary>
public sealed class ScriptedTaps : WorldModule
{
    private readonly List<(string Name, double At)> _taps;
    private double _elapsed;

    public ScriptedTaps(IEnumerable<(string Name, double At)> taps) => _taps = taps.OrderBy(t => t.At).ToList();

    public override void OnUpdate()
    {
        _elapsed += World.Time.UnscaledDeltaTime;
        while (_taps.Count > 0 && _elapsed >= _taps[0].At)
        {
            var (name, _) = _taps[0];
            _taps.RemoveAt(0);
            if (Tap(World, name)) World.Log.Info($"Scripted tap: {name}");
            else World.Log.Warning($"Scripted tap: no element '{name}' on screen");
        }
    }

    /// <summary>Queues a press and release at the centre of the named element; false when it is not shown.</summary>
    internal static bool Tap(World world, string name)
    {
        var rect = world.Find(name)?.GetComponent<RectTransform>();
        if (rect is null || !rect.GameObject.ActiveInHierarchy) return false;
        // A tap in the first frame comes before the first layout, when every element is still at the origin.
        var ui = UiModule.Of(world);
        ui.Layout();
        if (!ui.IsShown(rect)) return false;
        var r = rect.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var input = InputSystem.Of(world);
        input.PointerDown(centre.X, centre.Y);
        input.PointerUp(centre.X, centre.Y);
        return true;
    }
}
