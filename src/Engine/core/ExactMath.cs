using System.Numerics;

namespace TwinOars.Engine.Core;

/// <summary>
/// Vector and matrix helpers that give the same bits on every build and CPU. Several of System.Numerics' helpers
/// (the vector and quaternion <c>Lerp</c>s, <c>Vector3.Transform</c> by a matrix, <c>TransformNormal</c>, the matrix
/// product and <c>Matrix4x4.Invert</c>, <c>CreateFromYawPitchRoll</c>, <c>float.Lerp</c>) are vectorised: they fuse
/// multiplies and adds where the CPU has FMA, and take another path again without hardware intrinsics, so the JIT on
/// one machine, the same JIT with AVX2 off and a native build each round them differently, and a run drifts apart
/// within seconds. These do every step as one plain single-precision multiply or add, in a fixed order, which every
/// code generator keeps as written. Anything that steps the world, poses an object or decides what the game does
/// goes through here; <c>ExactMathTests</c> keeps the vectorised helpers out of the engine and the game.
/// </summary>
public static class ExactMath
{
    /// <summary>
    /// <paramref name="a"/> + (<paramref name="b"/> - <paramref name="a"/>) * <paramref name="t"/> per component,
    /// unclamped, in a fixed order.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>
    /// <paramref name="a"/> + (<paramref name="b"/> - <paramref name="a"/>) * <paramref name="t"/> per component,
    /// unclamped, in a fixed order.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>The point <paramref name="v"/> (w = 1) times <paramref name="m"/>, row-vector convention.</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary><paramref name="v"/> turned by the rotation <paramref name="q"/> (a unit quaternion).</summary>
    public static Vector3 Transform(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        float xx = q.X * x2, xy = q.X * y2, xz = q.X * z2;
        float yy = q.Y * y2, yz = q.Y * z2, zz = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy - zz) + v.Y * (xy - wz) + v.Z * (xz + wy),
            v.X * (xy + wz) + v.Y * (1f - xx - zz) + v.Z * (yz - wx),
            v.X * (xz - wy) + v.Y * (yz + wx) + v.Z * (1f - xx - yy));
    }

    /// <summary>The direction <paramref name="v"/> (w = 0) times <paramref name="m"/>: no translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>The point (x, y, 0, 1) times <paramref name="m"/>.</summary>
    public static Vector2 Transform(Vector2 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + m.M42);

    /// <summary><paramref name="a"/> then <paramref name="b"/>: the product a × b.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>
    /// Scale, then rotation, then translation, as one matrix (what <c>CreateScale * CreateFromQuaternion *
    /// CreateTranslation</c> gives, built directly: each entry is one product).
    /// </summary>
    public static Matrix4x4 Pose(Vector3 scale, Quaternion q, Vector3 position)
    {
        var r = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix4x4(
            scale.X * r.M11, scale.X * r.M12, scale.X * r.M13, 0,
            scale.Y * r.M21, scale.Y * r.M22, scale.Y * r.M23, 0,
            scale.Z * r.M31, scale.Z * r.M32, scale.Z * r.M33, 0,
            position.X, position.Y, position.Z, 1);
    }

    /// <summary>The inverse by cofactors; false (and a matrix of NaN) when the matrix cannot be inverted.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float n1 = m.M41, n2 = m.M42, n3 = m.M43, n4 = m.M44;

        float kp = k * n4 - l * n3, jp = j * n4 - l * n2, jo = j * n3 - k * n2;
        float ip = i * n4 - l * n1, io = i * n3 - k * n1, iN = i * n2 - j * n1;
        float c11 = f * kp - g * jp + h * jo;
        float c12 = -(e * kp - g * ip + h * io);
        float c13 = e * jp - f * ip + h * iN;
        float c14 = -(e * jo - f * io + g * iN);
        float det = a * c11 + b * c12 + c * c13 + d * c14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float inv = 1f / det;

        float gp = g * n4 - h * n3, fp = f * n4 - h * n2, fo = f * n3 - g * n2;
        float ep = e * n4 - h * n1, eo = e * n3 - g * n1, en = e * n2 - f * n1;
        float gl = g * l - h * k, fl = f * l - h * j, fk = f * k - g * j;
        float el = e * l - h * i, ek = e * k - g * i, ej = e * j - f * i;
        result = new Matrix4x4(
            c11 * inv, -(b * kp - c * jp + d * jo) * inv, (b * gp - c * fp + d * fo) * inv, -(b * gl - c * fl + d * fk) * inv,
            c12 * inv, (a * kp - c * ip + d * io) * inv, -(a * gp - c * ep + d * eo) * inv, (a * gl - c * el + d * ek) * inv,
            c13 * inv, -(a * jp - b * ip + d * iN) * inv, (a * fp - b * ep + d * en) * inv, -(a * fl - b * el + d * ej) * inv,
            c14 * inv, (a * jo - b * io + c * iN) * inv, -(a * fo - b * eo + c * en) * inv, (a * fk - b * ek + c * ej) * inv);
        return true;
    }

    /// <summary>Rotation by <paramref name="roll"/> about Z, then <paramref name="pitch"/> about X, then <paramref name="yaw"/> about Y (radians).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = MathF.Sin(roll * 0.5f), cr = MathF.Cos(roll * 0.5f);
        float sp = MathF.Sin(pitch * 0.5f), cp = MathF.Cos(pitch * 0.5f);
        float sy = MathF.Sin(yaw * 0.5f), cy = MathF.Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }
}
