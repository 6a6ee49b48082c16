using System.Numerics;

namespace TwinOars.Engine.Core;

/// <summary>
/// FNV-1a over the bits of numbers, for comparing two runs of the same world: equal hashes mean bit-identical
/// values (a float's sign of zero and NaN payloads count). Not for security, only for repeatability.
/// </summary>
public struct StateHasher
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _value;
    private bool _started;

    /// <summary>The hash so far (the FNV offset basis before anything is added).</summary>
    public readonly ulong Value => _started ? _value : Offset;

    /// <summary>Mixes the eight bytes of <paramref name="bits"/>, lowest first.</summary>
    public void Add(ulong bits)
    {
        if (!_started) { _value = Offset; _started = true; }
        for (int i = 0; i < 8; i++)
        {
            _value ^= (byte)(bits >> (i * 8));
            _value *= Prime;
        }
    }

    /// <summary>Mixes the value's 32 bits as an unsigned 64-bit number.</summary>
    public void Add(int value) => Add((ulong)(uint)value);

    /// <summary>Mixes the float's bit pattern (so -0 and 0 differ).</summary>
    public void Add(float value) => Add((ulong)BitConverter.SingleToUInt32Bits(value));

    /// <summary>Mixes the double's bit pattern.</summary>
    public void Add(double value) => Add(BitConverter.DoubleToUInt64Bits(value));

    /// <summary>Mixes X, Y and Z in that order.</summary>
    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    /// <summary>Mixes X, Y, Z and W in that order (a rotation and its negation hash differently).</summary>
    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }
}
