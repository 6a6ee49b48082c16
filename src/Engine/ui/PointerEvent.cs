using System.Numerics;

namespace TwinOars.Engine.UI;

/// <summary>One pointer press or release: which pointer (mouse 0, touches by id) and where, in screen pixels.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position);
