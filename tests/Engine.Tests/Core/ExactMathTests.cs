/*
 * Guards the scalar maths of ExactMath from two sides. Random inputs show that its helpers agree
 * with the System.Numerics functions within a tolerance, and a text scan of the source tree fails
 * when code calls one of the build-dependent functions directly. The inputs come from F, V, Q and
 * Pose, which share one seeded generator, so the order of the calls decides the values.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Tests.Core;

public class ExactMathTests
{
    private static readonly Random Rng = new(7);

    private static float F() => (float)(Rng.NextDouble() * 20 - 10);
    private static Vector3 V() => new(F(), F(), F());
    /// <summary>
    /// A rotation needs unit length, which four independent random numbers do not have.
    /// </summary>
    private static Quaternion Q() => Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));

    /// <summary>
    /// The three scale factors are fixed and not zero, so the matrix can be inverted whatever the
    /// rotation and position.
    /// </summary>
    private static Matrix4x4 Pose() => ExactMath.Pose(new Vector3(1.5f, 0.5f, 2f), Q(), V());

    /// <summary>
    /// The tolerance grows with the expected value: 1e-4 near zero, about 1.1e-3 at length 10. A
    /// NaN in the result fails, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f * (1 + expected.Length()), $"expected {expected}, got {actual}");

    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= 1e-4f * (1 + MathF.Abs(expected[r, c])),
                    $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}");
    }

    [Fact]
    public void Every_helper_means_what_its_vectorised_counterpart_means()
    {
        for (int i = 0; i < 200; i++)
        {
            // t runs from -1 to 1, so negative values also check that Lerp extrapolates instead of
            // clamping.
            var (a, b, q, t) = (V(), V(), Q(), F() / 10);
            var m = Pose();
            var n = Matrix4x4.CreateFromYawPitchRoll(F(), F(), F()) * Matrix4x4.CreateTranslation(V());
            Near(Vector3.Lerp(a, b, t), ExactMath.Lerp(a, b, t));
            var l2 = ExactMath.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), t);
            // The 2D results are padded with a zero Z so that the same Near can compare them.
            Near(new Vector3(Vector2.Lerp(new(a.X, a.Y), new(b.X, b.Y), t), 0), new Vector3(l2, 0));
            Near(Vector3.Transform(a, m), ExactMath.Transform(a, m));
            Near(Vector3.TransformNormal(a, m), ExactMath.TransformNormal(a, m));
            Near(Vector3.Transform(a, q), ExactMath.Transform(a, q));
            Near(new Vector3(Vector2.Transform(new Vector2(a.X, a.Y), m), 0), new Vector3(ExactMath.Transform(new Vector2(a.X, a.Y), m), 0));
            Near(Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(b),
                ExactMath.Pose(new Vector3(1.5f, 0.5f, 2f), q, b));
            Near(m * n, ExactMath.Multiply(m, n));
            Assert.True(ExactMath.Invert(m, out var inverse));
            Assert.True(Matrix4x4.Invert(m, out var expected));
            Near(expected, inverse);
            Near(Matrix4x4.Identity, ExactMath.Multiply(m, inverse));
            var (yaw, pitch, roll) = (F(), F(), F());
            var e = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
            var g = ExactMath.FromYawPitchRoll(yaw, pitch, roll);
            // q and -q turn alike, so the sign of the dot product is dropped. The limit allows a
            // difference of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(e, g)) > 1 - 1e-5f, $"expected {e}, got {g}");
        }
    }

    [Fact]
    public void A_flat_matrix_has_no_inverse()
    {
        // A Y scale of 0 makes the determinant 0. Invert must then return false and hand out NaN,
        // as Matrix4x4.Invert does, so that a result used by mistake shows up.
        var flat = Matrix4x4.CreateScale(1, 0, 1) * Matrix4x4.CreateTranslation(3, 4, 5);
        Assert.False(ExactMath.Invert(flat, out var result));
        Assert.True(float.IsNaN(result.M11) && float.IsNaN(result.M44));
    }

    // The vectorised helpers that round differently with FMA, without AVX2 and without hardware intrinsics: one
    // call to any of them in the code that steps, poses or decides makes a run depend on the build and the CPU.
    private static readonly Regex Vectorised = new(
        @"\b(Vector[234]|Quaternion|Matrix4x4|float|MathF)\.(Lerp|Transform|TransformNormal|Invert|Reflect|Multiply|" +
        @"CreateFromYawPitchRoll|ReciprocalEstimate|ReciprocalSqrtEstimate|MultiplyAddEstimate)\s*\(" +
        @"|\bMatrix4x4\s*\.\s*Create\w+\([^;]*\)\s*\*|\bLocalMatrix\s*\*",
        RegexOptions.Compiled);

    [Fact]
    public void The_engine_and_the_game_use_no_build_dependent_maths()
    {
        // The tests run from a build output folder, so the search climbs until it meets the
        // solution file. At the top of the drive Parent is null, and the assertion below reports
        // it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "TwinOars.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var found = new List<string>();
        foreach (var folder in new[] { "src" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root.FullName, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    // Text after // is cut off, so a comment may name a forbidden function.
                    var code = lines[i].Split("//")[0];
                    if (Vectorised.IsMatch(code)) found.Add($"{Path.GetRelativePath(root.FullName, file)}:{i + 1}: {lines[i].Trim()}");
                }
            }
        // Hits are gathered first, so that one run lists them together, with line numbers counted
        // from 1.
        Assert.True(found.Count == 0, "use ExactMath instead of:\n" + string.Join("\n", found));
    }
}
