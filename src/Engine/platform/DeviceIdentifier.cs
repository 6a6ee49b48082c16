using System.Security.Cryptography;
using System.Text;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Platform;

/// <summary>
/// The stable identifier of one installation: a random version-4 GUID made once from the cryptographic random
/// source (never the world's seeded one, which repeats by design) and kept in the file "device-id" of the data folder.
/// </summary>
public static class DeviceIdentifier
{
    /// <summary>The identifier's file name in the data folder.</summary>
    public const string FileName = "device-id";

    /// <summary>Reads the identifier, creating and saving a new one when there is none or the file is unreadable.</summary>
    public static string LoadOrCreate(string dataDirectory, Log log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = OutsideFile.ReadAllText(path, 4096).Trim();
                if (Guid.TryParseExact(text, "D", out var existing)) return existing.ToString("D");
                var aside = AtomicFile.MoveAside(path);
                log.Warning($"Device identifier file {path} is not a GUID; moved it to {aside} and made a new identifier");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Device identifier not read from {path}: {e.Message}; this run uses a new one");
            return NewId();
        }

        var id = NewId();
        try { AtomicFile.Write(path, Encoding.UTF8.GetBytes(id + "\n")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Device identifier not saved to {path}: {e.Message}; the next run makes another one");
        }
        return id;
    }

    /// <summary>A new random version-4 GUID as 36-character hyphenated lower-case text.</summary>
    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        // The version nibble sits in the high half of byte 7 of the GUID's in-memory layout, the variant in byte 8.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }
}
