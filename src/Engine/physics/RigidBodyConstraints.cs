namespace TwinOars.Engine.Physics;

/// <summary>World-space axes along which a <see cref="RigidBody"/> may not move or about which it may not turn.</summary>
[Flags]
public enum RigidBodyConstraints
{
    /// <summary>Free to move and turn.</summary>
    None = 0,
    /// <summary>No movement along world X.</summary>
    FreezePositionX = 1 << 0,
    /// <summary>No movement along world Y.</summary>
    FreezePositionY = 1 << 1,
    /// <summary>No movement along world Z.</summary>
    FreezePositionZ = 1 << 2,
    /// <summary>No turning about world X.</summary>
    FreezeRotationX = 1 << 3,
    /// <summary>No turning about world Y.</summary>
    FreezeRotationY = 1 << 4,
    /// <summary>No turning about world Z.</summary>
    FreezeRotationZ = 1 << 5,
    /// <summary>No movement at all; it may still turn.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No turning at all; it may still move.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Neither moves nor turns.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
