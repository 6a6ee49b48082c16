using System.Numerics;
using Scenes;
using Services.Localization;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.UI;
using static Utils.Enums;

namespace Controllers;

/// <summary>
/// Says what the items do where the player meets them. The shop's buttons carry each item's key; the first time in
/// a run that an item can be used, a line names it and its key; and a press the boat cannot honour is answered
/// instead of ignored: an item's key with none in stock shakes its counter, plays the button sound and says where
/// to get one. Two uses the boat's rules make poor are told the same way: a pepper burnt while the anchor holds the
/// boat, and an anchor spent in the run's first second, before the start's free drop.
/// </summary>
public sealed class ItemHints : Component
{
    /// <summary>Seconds a line stays on screen.</summary>
    public const float LineSeconds = 3f;

    public const float ShakeSeconds = 0.4f;

    public const string NoPepperText = "No pepper: buy one in the shop";
    public const string NoAnchorText = "No anchor: buy one in the shop";
    public const string NoPropellerText = "No propeller: buy one in the shop";
    public const string PepperAnchoredText = "The anchor holds the boat: raise it first";
    public const string AnchorSpentEarlyText = "An anchor spent: the start drops one for free";
    public const string PepperReadyText = "Pepper ready: one push forward";
    public const string AnchorReadyText = "Anchor ready: brakes to a stop";
    public const string PropellerReadyText = "Propeller ready: one push back";

    /// <summary>Seconds after the boat's creation before its free anchor drop.</summary>
    public const float FreeDropSeconds = 1f;

    /// <summary>The button sound, played with every refusal.</summary>
    public const int RefusedClip = 0;

    public GameController Controller = null!;
    public ItemHintsView View = null!;

    /// <summary>Cards in the line's place (the anchored start's hint): an item is named only once they are gone.</summary>
    public GameObject[] SharesPlaceWith = [];

    private InputAction? _boostOne, _boostTwo, _anchor, _propeller;
    private readonly List<(InputAction Action, Action<InputContext> Handler)> _handlers = new();
    private ShipController? _ship;
    private double _shipSince;
    private int _peppers, _anchors, _propellers;
    private bool _wasDropped;
    private bool _startDropSeen;
    private bool _pepperTold, _anchorTold, _propellerTold;
    private double _lineUntil = -1;
    private RectTransform? _shaking;
    private Vector2 _shakeHome;
    private double _shakeUntil = -1;

    /// <summary>The line on screen (its English key), or null.</summary>
    public string? Line { get; private set; }

    public override void OnStart()
    {
        var input = GameActions.Install(World);
        _boostOne = input.FindAction(GameActions.PlayerOneBoost);
        _boostTwo = input.FindAction(GameActions.PlayerTwoBoost);
        _anchor = input.FindAction(GameActions.DropTakeAnchor);
        _propeller = input.FindAction(GameActions.SpinPropeller);
        View.PepperKey.Text = AnchorHint.KeyName(_boostOne);
        View.AnchorKey.Text = AnchorHint.KeyName(_anchor);
        View.PropellerKey.Text = AnchorHint.KeyName(_propeller);
        Listen(_boostOne, PepperPressed);
        Listen(_boostTwo, PepperPressed);
        Listen(_anchor, AnchorPressed);
        Listen(_propeller, PropellerPressed);
        View.Line.SetActive(false);
    }

    private void Listen(InputAction? action, Action handler)
    {
        if (action is null) return;
        Action<InputContext> h = _ => handler();
        action.Performed += h;
        _handlers.Add((action, h));
    }

    public override void OnDestroy()
    {
        foreach (var (action, handler) in _handlers) action.Performed -= handler;
        _handlers.Clear();
    }

    private bool Playing => _ship is { IsDestroyed: false } && Controller.CurrentState == GameStates.Gameplay;

    // Each press is judged on the counts as they stood before this frame's spending: a press that spent the last
    // one is a use, not a refusal.
    private void PepperPressed()
    {
        if (Playing && _peppers <= 0 && Controller.GameData.Peppers <= 0) Refuse(NoPepperText, Controller.PeppersText);
    }

    private void PropellerPressed()
    {
        if (Playing && _propellers <= 0 && Controller.GameData.Propellers <= 0) Refuse(NoPropellerText, Controller.PropellersText);
    }

    private void AnchorPressed()
    {
        // Only a press that would throw the anchor out; the take-up and a press in the first second (the free
        // drop is on its way) need no anchor in stock.
        if (!Playing || _ship!.IsAnchorDropped || World.Time.Time - _shipSince < FreeDropSeconds) return;
        if (_anchors <= 0 && Controller.GameData.Anchors <= 0) Refuse(NoAnchorText, Controller.AnchorsText);
    }

    private void Refuse(string text, Label counter)
    {
        Say(text);
        Shake(counter.GameObject.Transform.Parent!.GameObject.GetComponent<RectTransform>()!);
        Controller.AudioService?.PlayAudio(RefusedClip);
    }

    public override void OnUpdate()
    {
        var ship = Controller.ShipController;
        var data = Controller.GameData;
        if (ship != _ship)
        {
            _ship = ship;
            _shipSince = World.Time.Time;
            _wasDropped = false;
            _startDropSeen = false;
        }
        if (ship is { IsDestroyed: false })
        {
            bool dropped = ship.IsAnchorDropped;
            // The boat's own rules, told: a pepper spent with the anchor down, an anchor bought thrown at the start.
            if (data.Peppers < _peppers && dropped) Say(PepperAnchoredText);
            if (dropped && !_wasDropped && data.Anchors < _anchors && World.Time.Time - _shipSince < FreeDropSeconds + 0.05)
                Say(AnchorSpentEarlyText);
            _wasDropped = dropped;
            _startDropSeen |= dropped;
            // Once the boat can move, the start's anchor out and up again: an item named while the anchor holds the
            // boat (or in the frame before the free drop) could only be wasted.
            if (Controller.CurrentState == GameStates.Gameplay && Line is null && !dropped && _startDropSeen && !PlaceTaken())
                TellFirstUse();
        }
        _peppers = data.Peppers;
        _anchors = data.Anchors;
        _propellers = data.Propellers;

        if (Line != null && World.Time.RealTime >= _lineUntil)
        {
            Line = null;
            View.Line.SetActive(false);
        }
        StepShake();
    }

    private bool PlaceTaken()
    {
        foreach (var card in SharesPlaceWith)
            if (card.ActiveInHierarchy) return true;
        return false;
    }

    // The first time in this run each item can be used: the line names it and the key that uses it.
    private void TellFirstUse()
    {
        if (!_pepperTold && Controller.PepperButton.GameObject.ActiveSelf && Controller.GameData.Peppers > 0)
        {
            _pepperTold = true;
            Say(PepperReadyText, AnchorHint.KeyName(_boostOne));
        }
        else if (!_anchorTold && Controller.GameData.Anchors > 0)
        {
            _anchorTold = true;
            Say(AnchorReadyText, AnchorHint.KeyName(_anchor));
        }
        else if (!_propellerTold && Controller.PropellerButton.GameObject.ActiveSelf && Controller.GameData.Propellers > 0)
        {
            _propellerTold = true;
            Say(PropellerReadyText, AnchorHint.KeyName(_propeller));
        }
    }

    private void Say(string text, string key = "")
    {
        Line = text;
        _lineUntil = World.Time.RealTime + LineSeconds;
        View.Line.SetActive(true);
        LocalizedText.Show(View.Text, text);
        View.Key.Text = key;
        View.KeyCap.SetActive(key.Length > 0);
    }

    private void Shake(RectTransform rect)
    {
        if (_shaking != null && _shakeUntil >= 0) _shaking.AnchoredPosition = _shakeHome;
        _shaking = rect;
        _shakeHome = rect.AnchoredPosition;
        _shakeUntil = World.Time.RealTime + ShakeSeconds;
    }

    private void StepShake()
    {
        if (_shaking is null || _shakeUntil < 0) return;
        double left = _shakeUntil - World.Time.RealTime;
        var at = _shakeHome;
        if (left > 0) at.X += 16 * MathF.Sin((float)left * 60) * (float)(left / ShakeSeconds);
        else _shakeUntil = -1;
        _shaking.AnchoredPosition = at;
    }
}
