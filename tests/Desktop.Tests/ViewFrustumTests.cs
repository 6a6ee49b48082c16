using System.Numerics;

namespace TwinOars.Desktop.Tests;

public class ViewFrustumTests
{
    // A camera at the origin looking down +Z (the engine's forward), 60 degrees, square view, planes 0.1 and 100.
    private static readonly ViewFrustum Frustum = ViewFrustum.From(
        Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) *
        Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1f, 0.1f, 100f));

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -10f, 10.5f, true)]    // behind but reaching into view
    [InlineData(0f, 0f, 150f, 1f, false)]      // past the far plane
    [InlineData(20f, 0f, 10f, 1f, false)]      // far to the side
    [InlineData(0f, 8f, 10f, 1f, false)]       // above (tan 30 * 10 = 5.8)
    [InlineData(0f, 6f, 10f, 1f, true)]        // just touching the top
    public void Spheres_outside_the_view_are_skipped(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, Frustum.Intersects(new Vector3(x, y, z), radius));
}
