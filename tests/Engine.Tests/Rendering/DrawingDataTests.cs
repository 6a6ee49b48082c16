/*
 * Checks the data handed to drawing: the built-in primitive meshes, the float properties of
 * materials and the validation of generated meshes. It needs no running game, since the objects
 * are built and read directly. The primitives are measured by their bounds and then walked
 * triangle by triangle.
 */
using System.Numerics;
using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.Tests.Rendering;

public class DrawingDataTests
{
    [Theory]
    [InlineData(PrimitiveType.Box, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f)]
    public void Primitives_have_their_documented_size_and_face_their_normals(PrimitiveType type, float width, float height)
    {
        var mesh = PrimitiveMeshes.Get(type);
        var size = mesh.BoundsMax - mesh.BoundsMin;
        Assert.Equal(width, size.X, 3);
        Assert.Equal(height, size.Y, 3);
        // Opposite corners cancel out when the mesh is centred on the origin, as with -0.5 and
        // 0.5.
        Assert.Equal(0f, (mesh.BoundsMin + mesh.BoundsMax).Length(), 3);
        // Counter-clockwise winding seen from the side the normals point to, or the host culls the face.
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = mesh.Vertices[idx[t]];
            // The cross product points to the side from which the corners run counter-clockwise.
            // The small negative tolerance below also lets a triangle of zero area pass, whose
            // product is zero.
            var face = Vector3.Cross(mesh.Vertices[idx[t + 1]] - a, mesh.Vertices[idx[t + 2]] - a);
            var normal = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, normal) >= -1e-6f, $"{type} triangle {t / 3} is wound backward");
        }
    }

    [Fact]
    public void A_material_copy_has_its_own_properties()
    {
        int radius = Material.PropertyToId("_Radius");
        Assert.Equal(radius, Material.PropertyToId("_Radius"));
        Assert.Equal("_Radius", Material.PropertyName(radius));

        var shared = new Material(ShaderNames.CircleWipe) { Color = Color.Black };
        shared.SetFloat(radius, 0.25f);
        var copy = new Material(shared);
        // Writing to the copy must leave the 0.25 in the source alone, which fails if both share
        // one property table.
        copy.SetFloat(radius, 1f);
        copy.SetFloat("_Other", 3f);
        Assert.Equal(0.25f, shared.GetFloat(radius));
        Assert.False(shared.HasFloat("_Other"));
        Assert.Equal((ShaderNames.CircleWipe, Color.Black, 1f, 3f), (copy.Shader, copy.Color, copy.GetFloat("_Radius"), copy.GetFloat("_Other")));
        Assert.Equal(0f, shared.GetFloat("_Never"));
    }

    [Fact]
    public void A_generated_mesh_is_checked()
    {
        // One vertex allows index 0 alone, so index 1 is out of range; the next case has two
        // indices, which make no whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [0, 0]));
        // The normal comes from the winding: (0,0,1) x (1,0,0) = (0,1,0).
        var quad = Mesh.FromTriangles("quad", [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2]);
        Assert.Equal(Vector3.UnitY, quad.Normals[0]);
    }
}
