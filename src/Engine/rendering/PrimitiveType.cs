namespace TwinOars.Engine.Rendering;

/// <summary>
/// The built-in shapes, centred on their object: a box of side 1; a sphere of diameter 1; a cylinder and a capsule of
/// diameter 1 and height 2 along Y; a plane of 10 x 10 in XZ facing +Y; a cone of base diameter 1 and height 1
/// along Y, apex up.
/// </summary>
public enum PrimitiveType
{
    /// <summary>A cube of side 1.</summary>
    Box,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A cylinder of diameter 1 and height 2 along Y.</summary>
    Cylinder,
    /// <summary>A capsule of diameter 1 and height 2 along Y, caps included.</summary>
    Capsule,
    /// <summary>A 10 x 10 square in XZ facing +Y.</summary>
    Plane,
    /// <summary>A cone of base diameter 1 and height 1 along Y, apex up.</summary>
    Cone,
}
