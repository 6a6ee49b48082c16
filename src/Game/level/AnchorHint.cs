using System.Numerics;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Physics;
using TwinOars.Engine.UI;
using static Utils.Enums;

namespace Controllers;

/// <summary>
/// Makes the anchored start readable. Every run begins with the anchor thrown out for free, and a stroke while it
/// is out only turns the boat: a new player rows on the spot and cannot tell why. While the boat lies anchored
/// after a (re)spawn and the player has not yet taken the anchor up, once the anchor has landed and can come up, a
/// hint names the key and the anchor button pulses. Whenever the anchor is in the air, the button shows that it cannot take it up yet (dimmed, with the
/// fall's progress) and a press then wiggles it; it turns ready the moment the anchor lands.
/// </summary>
public sealed class AnchorHint : Component
{
    /// <summary>Pulses a second of the ready button.</summary>
    public const float PulseRate = 1.6f;

    public const float PulseScale = 0.12f;

    public const float WiggleSeconds = 0.3f;

    public GameController Controller = null!;
    public GameObject Hint = null!;
    public Label KeyText = null!;
    public GameObject NotReady = null!;
    public RectTransform FallProgress = null!;
    public float FallProgressWidth;

    /// <summary>The items' line, shown in the hint's place: while it answers a press the hint steps aside.</summary>
    public GameObject? ItemLine;

    private ShipController? _ship;
    private bool _armed;
    private bool _wasDropped;
    private GameStates _lastState;
    private double _droppedAt;
    private float _progress;
    private bool _keyWasDown, _buttonWasDown;
    private double _wiggleUntil = -1;
    private bool _pulsing;
    private Vector2 _buttonHome;
    private InputAction? _anchorAction;

    /// <summary>True while the hint to take the anchor up is on screen.</summary>
    public bool HintShown => Hint.ActiveSelf;

    /// <summary>True while the anchor button shows the anchor in the air (not ready to take up).</summary>
    public bool ShowsNotReady => NotReady.ActiveSelf;

    /// <summary>How far the anchor's fall has come, 0 at the drop, 1 on landing.</summary>
    public float FallFraction => _progress;

    public override void OnCreate()
    {
        Hint.SetActive(false);
        NotReady.SetActive(false);
    }

    public override void OnStart()
    {
        _anchorAction = GameActions.Install(World).FindAction(GameActions.DropTakeAnchor);
        KeyText.Text = KeyName(_anchorAction);
    }

    private RectTransform ButtonRect => Controller.DropAnchorButton.GetComponent<RectTransform>()!;

    public override void OnUpdate()
    {
        var ship = Controller.ShipController;
        if (ship is null || ship.IsDestroyed)
        {
            Hint.SetActive(false);
            return;
        }
        var state = Controller.CurrentState;
        // A new boat (its free drop comes a second later) and a respawn that finds the anchor out start over: the
        // player is shown the way again. An anchor the player throws out later is theirs to take up.
        if (ship != _ship) _armed = true;
        else if (_lastState == GameStates.Gameover && state == GameStates.Gameplay) _armed = ship.IsAnchorDropped;
        _ship = ship;
        _lastState = state;

        bool dropped = ship.IsAnchorDropped;
        bool landed = ship.Anchor.IsLanded;
        if (dropped && !_wasDropped)
        {
            _droppedAt = World.Time.Time;
            _progress = 0;
        }
        // Taken up by the player (or by the landing check): the boat rows now, the hint has done its work.
        if (!dropped && _wasDropped && state != GameStates.Gameover) _armed = false;
        _wasDropped = dropped;

        bool inAir = dropped && !landed;
        // Only once the anchor can come up: a hint beside a dimmed button would ask for what the boat refuses.
        bool hint = _armed && dropped && landed && state == GameStates.Gameplay && !(ItemLine?.ActiveSelf ?? false);
        if (Hint.ActiveSelf != hint) Hint.SetActive(hint);
        if (NotReady.ActiveSelf != inAir) NotReady.SetActive(inAir);
        if (inAir) ShowFall(ship);
        else _progress = dropped ? 1 : 0;

        var rect = ButtonRect;
        bool pulse = hint;
        if (pulse || _pulsing)
        {
            float scale = pulse ? 1 + PulseScale * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * PulseRate * (float)World.Time.RealTime)) : 1;
            rect.LocalScale = new Vector3(scale, scale, 1);
            _pulsing = pulse;
        }

        WiggleOnRefusedPress(rect, inAir);
    }

    // Time since the drop against the time still to fall, from the anchor's height above the water and its climb.
    private void ShowFall(ShipController ship)
    {
        var body = ship.Anchor.Rb;
        float g = MathF.Max(-World.Physics.Gravity.Y, 0.1f);
        float height = MathF.Max(body.Position.Y - ship.Transform.Position.Y - AnchorHalfHeight, 0);
        float climb = body.LinearVelocity.Y;
        float left = (climb + MathF.Sqrt(climb * climb + 2 * g * height)) / g;
        float elapsed = (float)(World.Time.Time - _droppedAt);
        float fraction = elapsed + left > 0 ? elapsed / (elapsed + left) : 1;
        // The guess firms up as the anchor falls; the bar never runs back.
        _progress = Math.Clamp(MathF.Max(_progress, fraction), 0, 0.98f);
        var size = FallProgress.SizeDelta;
        float width = FallProgressWidth * _progress;
        if (size.X != width) FallProgress.SizeDelta = new Vector2(width, size.Y);
    }

    /// <summary>Height of the anchor's centre over its lowest point as it falls (its collider's half height).</summary>
    private const float AnchorHalfHeight = 0.3f;

    private void WiggleOnRefusedPress(RectTransform rect, bool inAir)
    {
        bool keyDown = _anchorAction?.IsPressed ?? false;
        bool buttonDown = Controller.DropAnchorButton.IsPressed;
        if (inAir && ((keyDown && !_keyWasDown) || (buttonDown && !_buttonWasDown)))
        {
            if (_wiggleUntil < 0) _buttonHome = rect.AnchoredPosition;
            _wiggleUntil = World.Time.RealTime + WiggleSeconds;
        }
        _keyWasDown = keyDown;
        _buttonWasDown = buttonDown;
        if (_wiggleUntil < 0) return;

        // Only while it wiggles is the button moved; it goes back exactly where it was.
        var at = _buttonHome;
        double left = _wiggleUntil - World.Time.RealTime;
        if (left > 0) at.X += 14 * MathF.Sin((float)left * 60) * (float)(left / WiggleSeconds);
        else _wiggleUntil = -1;
        rect.AnchoredPosition = at;
    }

    /// <summary>The first key the player's bindings give the action, as it reads on a keycap.</summary>
    public static string KeyName(InputAction? action)
    {
        if (action is null) return "";
        foreach (var b in action.Bindings)
            if (b.Device == InputDevice.Keyboard)
                return b.Key switch
                {
                    Key.Down => "↓",
                    Key.Up => "↑",
                    Key.Left => "←",
                    Key.Right => "→",
                    _ => b.Key.ToString().Replace("Digit", ""),
                };
        return "";
    }
}
