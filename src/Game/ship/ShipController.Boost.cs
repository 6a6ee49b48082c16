using System.Globalization;
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tweens;
using static Utils.Enums;

namespace Ship;

// Peppers push the boat forward, propellers push it back.
public sealed partial class ShipController
{
    public const float BoostFXSeconds = 1f;

    /// <summary>Six turns of the propeller models about their own Y axis.</summary>
    public static readonly Vector3 PropellerSpin = new(0, 2160, 0);

    public const float PropellerSpinSeconds = 2f;

    public void Boost() => BoostPlayerOne();

    public void BoostPlayerOne() => BoostWith(PlayerOneBoostFX);

    public void BoostPlayerTwo() => BoostWith(PlayerTwoBoostFX);

    private void BoostWith(GameObject effect)
    {
        if (GameController.CurrentState == GameStates.Gameover) return;
        var record = Record;
        if (record.Peppers <= 0) return;
        record.Peppers--;
        GameController.Boosted();
        GameController.PeppersText.Text = record.Peppers.ToString(CultureInfo.InvariantCulture);
        MoveForward(BoostSpeed);
        StartRoutine(ShowFor(effect, BoostFXSeconds));
    }

    public void Propeller()
    {
        if (GameController.CurrentState == GameStates.Gameover) return;
        var record = Record;
        if (record.Propellers <= 0) return;
        record.Propellers--;
        GameController.Propellered();
        GameController.PropellersText.Text = record.Propellers.ToString(CultureInfo.InvariantCulture);
        MoveBackward(BoostSpeed);
        Spin(propeller);
        Spin(propeller2);
    }

    // A spin still running from the last push gives way, so only one tween turns the model.
    private static void Spin(Transform model)
    {
        Tween.StopAll(model);
        Tween.RotateLocal(model, PropellerSpin, PropellerSpinSeconds).From(Vector3.Zero).SetEase(Ease.OutQuad);
    }
}
