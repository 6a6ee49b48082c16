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

    public readonly ulong Value => _started ? _value : Offset;

    public void Add(ulong bits)
    {
        if (!_started) { _value = Offset; _started = true; }
        for (int i = 0; i < 8; i++)
        {
            _value ^= (byte)(bits >> (i * 8));
            _value *= Prime;
        }
    }

    public void Add(int value) => Add((ulong)(uint)value);

    public void Add(float value) => Add((ulong)BitConverter.SingleToUInt32Bits(value));

    public void Add(double value) => Add(BitConverter.DoubleToUInt64Bits(value));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }
}
