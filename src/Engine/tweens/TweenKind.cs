namespace TwinOars.Engine.Tweens;

/// <summary>What a tween animates.</summary>
public enum TweenKind
{
    /// <summary>World position (<see cref="Tween.Move"/>).</summary>
    Position,
    /// <summary>Local position (<see cref="Tween.MoveLocal"/>).</summary>
    LocalPosition,
    /// <summary>Local X only (<see cref="Tween.MoveLocalX"/>).</summary>
    LocalPositionX,
    /// <summary>Local Y only (<see cref="Tween.MoveLocalY"/>).</summary>
    LocalPositionY,
    /// <summary>Local Z only (<see cref="Tween.MoveLocalZ"/>).</summary>
    LocalPositionZ,
    /// <summary>Local scale (<see cref="Tween.Scale(Core.Transform, System.Numerics.Vector3, float)"/>).</summary>
    Scale,
    /// <summary>A shake of the local scale that returns to where it began (<see cref="Tween.PunchScale"/>).</summary>
    PunchScale,
    /// <summary>World Euler angles in degrees (<see cref="Tween.Rotate"/>).</summary>
    EulerAngles,
    /// <summary>Local Euler angles in degrees (<see cref="Tween.RotateLocal"/>).</summary>
    LocalEulerAngles,
    /// <summary>A number handed to a callback (<see cref="Tween.Custom"/>).</summary>
    Custom,
    /// <summary>Nothing animated; only time passes (<see cref="Tween.Delay"/>).</summary>
    Delay,
}
