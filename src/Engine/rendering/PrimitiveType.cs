namespace TwinOars.Engine.Rendering;

/// <summary>
/// The built-in shapes, centred on their object: a box of side 1; a sphere of diameter 1; a cylinder and a capsule of
/// diameter 1 and height 2 along Y; a plane of 10 x 10 in XZ facing +Y; a cone of base diameter 1 and height 1
/// along Y, apex up.
/// </summary>
public enum PrimitiveType { Box, Sphere, Cylinder, Capsule, Plane, Cone }
