using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Tavrin.Fenwork;

/// <summary>
/// Compares an entered secret with the expected one without leaking, through the time taken, how much of it
/// was right: both are hashed and the digests compared in constant time. Same answer as an exact ordinal
/// comparison; an empty or missing expected secret matches nothing.
/// </summary>
internal static class SecretCheck
{
    public static bool Matches(string? entered, string? expected)
    {
        if (string.IsNullOrEmpty(expected)) return false;
        // The UTF-16 code units themselves, so texts that differ in any unit (a lone surrogate too) differ here.
        Span<byte> a = stackalloc byte[SHA256.HashSizeInBytes];
        Span<byte> b = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(MemoryMarshal.AsBytes((entered ?? "").AsSpan()), a);
        SHA256.HashData(MemoryMarshal.AsBytes(expected.AsSpan()), b);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
