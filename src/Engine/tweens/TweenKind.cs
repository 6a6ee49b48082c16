namespace TwinOars.Engine.Tweens;

/// <summary>What a tween animates.</summary>
public enum TweenKind
{
    Position,
    LocalPosition,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    Scale,
    PunchScale,
    EulerAngles,
    LocalEulerAngles,
    Custom,
    Delay,
}
