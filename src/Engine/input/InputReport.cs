using System.Numerics;

namespace TwinOars.Engine.Input;

/// <summary>What one host report to <see cref="InputSystem"/> is about.</summary>
public enum InputReportKind : byte { Key, GamepadButton, Character, PointerDown, PointerUp, PointerMove, ReleaseAll }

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
    void Delivered(in InputReport report);
}
