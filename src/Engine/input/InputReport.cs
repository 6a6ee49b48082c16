using System.Numerics;

namespace TwinOars.Engine.Input;

/// <summary>What one host report to <see cref="InputSystem"/> is about.</summary>
public enum InputReportKind : byte
{
    /// <summary>A key went down or up (<see cref="InputReport.Code"/>, <see cref="InputReport.Down"/>).</summary>
    Key,
    /// <summary>A gamepad button went down or up (<see cref="InputReport.Code"/>, <see cref="InputReport.Down"/>).</summary>
    GamepadButton,
    /// <summary>A character was typed (<see cref="InputReport.Character"/>).</summary>
    Character,
    /// <summary>A pointer went down at <see cref="InputReport.Position"/>.</summary>
    PointerDown,
    /// <summary>A pointer was released at <see cref="InputReport.Position"/>.</summary>
    PointerUp,
    /// <summary>A pointer moved to <see cref="InputReport.Position"/>.</summary>
    PointerMove,
    /// <summary>Everything was let go (the window lost focus).</summary>
    ReleaseAll,
}

/// <summary>
/// One report of the host to <see cref="InputSystem"/>, as delivered at a frame's input step: a key or gamepad
/// button (<see cref="Code"/> is its <see cref="Key"/> or <see cref="GamepadButton"/>) going down or up, a typed
/// character, a pointer going down, up or moving at a screen point, or everything let go. A run recorder keeps them;
/// a replay hands them back with <see cref="InputSystem.Report"/>.
/// </summary>
public readonly record struct InputReport(InputReportKind Kind, int Code = 0, bool Down = false, Vector2 Position = default, int PointerId = 0, char Character = '\0');

/// <summary>Told of each report as it is delivered (see <see cref="InputSystem.Observer"/>).</summary>
public interface IInputObserver
{
    /// <summary>The report, before it acts; runs on the world's thread.</summary>
    void Delivered(in InputReport report);
}
