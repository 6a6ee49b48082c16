using System.Collections;
using System.Numerics;
using Controllers;
using Services.Audio;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Routines;

namespace Ship;

/// <summary>
/// The player's boat: turns the six input actions into strokes, the anchor, boosts and propeller pushes, and
/// reports its contacts with the course to the game controller. It rows along its own local -X; +X points back.
/// The boat has no update of its own: between strokes it coasts under the body's damping.
/// </summary>
public sealed partial class ShipController : Component
{
    /// <summary>Mass of the hull while the crew rows (a dead hulk weighs 1).</summary>
    public const float RowingMass = 5f;

    /// <summary>Mass of the hull between a game over and the respawn.</summary>
    public const float HulkMass = 1f;

    /// <summary>Clip played by a propeller push.</summary>
    public const int PropellerClip = 9;

    public PlayerController PlayerOne = null!;
    public PlayerController PlayerTwo = null!;
    public Transform PlayerOneTransform = null!;
    public Transform PlayerTwoTransform = null!;

    // Ship Movement Settings
    public float moveSpeed;
    public float turnSpeed;
    public VirtualCamera DefaultCamera = null!;
    public VirtualCamera LongCamera = null!;
    public RigidBody rb = null!;
    public GameController GameController = null!;
    public IAudioService AudioService = null!;
    private bool IsJumping;
    public float BoostSpeed;
    public float MaxSpeed;
    private readonly float brakeStrength = 0.5f;
    private readonly float stopThreshold = 0.1f;
    public Anchor Anchor = null!;
    public Transform AnchorPoint = null!;
    private Routine? brakeCoroutine;
    private bool isAnchorDropped;
    public GameObject NearMissFX = null!;
    public GameObject AnchorDropFX = null!;
    public GameObject PlayerOneBoostFX = null!;
    public GameObject PlayerTwoBoostFX = null!;
    public Transform propeller = null!;
    public Transform propeller2 = null!;

    // Handlers handed to the input actions, made once so that removing them finds the same delegates.
    private Action<InputContext>? _turnLeft, _turnRight, _dropTake, _boostOne, _boostTwo, _spin;
    private InputSystem? _input;

    /// <summary>True while the anchor is out (dropped or landed).</summary>
    public bool IsAnchorDropped => isAnchorDropped;

    /// <summary>True while the anchor brake is slowing the boat.</summary>
    public bool IsBraking => brakeCoroutine is { IsRunning: true };

    /// <summary>Set by a jump ramp, cleared when the hull touches the river.</summary>
    public bool Jumping => IsJumping;

    /// <summary>
    /// The rotation that sets the boat heading along <paramref name="yawDegrees"/> (degrees about +Y, 0 looking
    /// down +Z): the boat rows along its local -X, so spawn points and checkpoints use this for their rotation.
    /// </summary>
    public static Quaternion HeadingRotation(float yawDegrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yawDegrees + 90f) * (MathF.PI / 180f));

    /// <summary>The world direction the boat rows in (its local -X).</summary>
    public Vector3 RowingDirection => Transform.TransformDirection(-Vector3.UnitX);

    public override void OnCreate()
    {
        GameController = World.FindFirst<GameController>()!;
        DefaultCamera.GameObject.SetActive(true);
        // Free of the hull, so that a capsizing or spinning boat does not swing the view with it.
        DefaultCamera.Transform.SetParent(null);
        LongCamera.Transform.SetParent(null);
        isAnchorDropped = false;
        Anchor.noise = LongCamera.GetComponent<CameraNoise>()!;
        Anchor.Ship = this;
        KeepAnchorOutOfHull();
        EnsureCameraBrain();
    }

    // The anchor hangs against the hull and may come down on it when thrown up from a still boat: they never touch.
    private void KeepAnchorOutOfHull()
    {
        var anchorCollider = Anchor.GetComponent<Collider>();
        if (anchorCollider is null) return;
        var physics = World.Physics;
        var hull = GameObject.Components;
        for (int i = 0; i < hull.Count; i++)
            if (hull[i] is Collider c) physics.IgnoreCollision(anchorCollider, c);
    }

    // The follow cameras only place a pose; the scene's real camera needs a brain to take it.
    private static void EnsureCameraBrain()
    {
        var main = Camera.Main;
        if (main != null && main.GetComponent<CameraBrain>() is null) main.GameObject.AddComponent<CameraBrain>();
    }

    public override void OnStart()
    {
        // The controller gives the boat and its anchor their audio service on creating the boat; an anchor left
        // without one shares the boat's.
        Anchor.AudioService ??= AudioService;
        StartRoutine(FreeDropAfterStart());
    }

    private IEnumerator FreeDropAfterStart()
    {
        yield return Wait.Seconds(1f);
        DropAnchor(false);
    }

    public override void OnEnable() => BindActions();

    public override void OnDisable() => UnbindActions();

    public override void OnDestroy()
    {
        // The cameras left the hierarchy at creation; they go with the boat.
        if (DefaultCamera is { IsDestroyed: false }) Destroy(DefaultCamera.GameObject);
        if (LongCamera is { IsDestroyed: false }) Destroy(LongCamera.GameObject);
    }

    // ---- input ----

    private void BindActions()
    {
        _input = GameActions.Install(World);
        _turnLeft ??= TurnLeft;
        _turnRight ??= TurnRight;
        _dropTake ??= DropTakeAnchor;
        _boostOne ??= PlayerOneBoost;
        _boostTwo ??= PlayerTwoBoost;
        _spin ??= SpinPropeller;
        _input.GetAction(GameActions.TurnLeft).AddHandler(_turnLeft);
        _input.GetAction(GameActions.TurnRight).AddHandler(_turnRight);
        _input.GetAction(GameActions.DropTakeAnchor).AddHandler(_dropTake);
        _input.GetAction(GameActions.PlayerOneBoost).AddHandler(_boostOne);
        _input.GetAction(GameActions.PlayerTwoBoost).AddHandler(_boostTwo);
        _input.GetAction(GameActions.SpinPropeller).AddHandler(_spin);
    }

    private void UnbindActions()
    {
        if (_input is null) return;
        _input.FindAction(GameActions.TurnLeft)?.RemoveHandler(_turnLeft!);
        _input.FindAction(GameActions.TurnRight)?.RemoveHandler(_turnRight!);
        _input.FindAction(GameActions.DropTakeAnchor)?.RemoveHandler(_dropTake!);
        _input.FindAction(GameActions.PlayerOneBoost)?.RemoveHandler(_boostOne!);
        _input.FindAction(GameActions.PlayerTwoBoost)?.RemoveHandler(_boostTwo!);
        _input.FindAction(GameActions.SpinPropeller)?.RemoveHandler(_spin!);
        _input = null;
    }

    /// <summary>The boat's sprays, wake and shake.</summary>
    public BoatJuice? Juice => _juice ??= GetComponent<BoatJuice>();
    private BoatJuice? _juice;

    /// <summary>A stroke's loudness against the other sounds: heard at every tap, it stays in the background.</summary>
    public const float StrokeVolume = 0.6f;

    /// <summary>One stroke of the right rower.</summary>
    public void TurnLeft(InputContext context)
    {
        if (!context.Performed) return;
        rb.AddTorque(new Vector3(0, -turnSpeed, 0));
        MoveForward(moveSpeed);
        PlayerTwo.RightRowAnimation();
        EventSounds.Play(EventSound.StrokeRight, StrokeVolume);
        Juice?.Stroke(left: false);
    }

    /// <summary>One stroke of the left rower.</summary>
    public void TurnRight(InputContext context)
    {
        if (!context.Performed) return;
        rb.AddTorque(new Vector3(0, turnSpeed, 0));
        MoveForward(moveSpeed);
        PlayerOne.LeftRowAnimation();
        EventSounds.Play(EventSound.StrokeLeft, StrokeVolume);
        Juice?.Stroke(left: true);
    }

    public void DropTakeAnchor(InputContext context)
    {
        if (!context.Performed) return;
        if (isAnchorDropped) TakeAnchor();
        else DropAnchor(true);
    }

    public void PlayerOneBoost(InputContext context)
    {
        if (context.Performed) BoostPlayerOne();
    }

    public void PlayerTwoBoost(InputContext context)
    {
        if (context.Performed) BoostPlayerTwo();
    }

    public void SpinPropeller(InputContext context)
    {
        if (context.Performed) Propeller();
    }

    // ---- movement ----

    private void MoveForward(float force)
    {
        if (isAnchorDropped) return;
        if (!(rb.Speed < MaxSpeed)) return;
        rb.AddForce(RowingDirection * force);
    }

    private void MoveBackward(float force)
    {
        if (isAnchorDropped) return;
        AudioService.PlayAudio(PropellerClip);
        rb.AddForce(Transform.TransformDirection(Vector3.UnitX) * force);
    }
}
