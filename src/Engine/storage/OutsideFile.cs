using System.Runtime.InteropServices;
using System.Text;

namespace TwinOars.Engine.Storage;

/// <summary>
/// Reads a file that came from outside the game (a file named on the command line, one in the data folder that a
/// player or a tool may have replaced): only a regular file is opened, never a device, a pipe or a folder (a pipe
/// would hold the reader until something writes to it, a device such as /dev/zero never ends), and at most
/// <c>maxBytes</c> are read whatever size the file claims. A symbolic link is followed to what it names and judged
/// by that. Every refusal is an <see cref="IOException"/> whose message says why, so the callers' own handling of
/// an unreadable file covers it.
/// </summary>
public static partial class OutsideFile
{
    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        RefuseSpecial(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // The length a file reports is not trusted: read one byte past the limit to know it is over.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(4096, stream.Length + 1))];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) throw TooLong(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
            if (length > maxBytes) throw TooLong(path, maxBytes);
        }
        return length == buffer.Length ? buffer : buffer[..length];
    }

    /// <summary>The whole file as text (UTF-8 unless it begins with another encoding's byte order mark), at most <paramref name="maxBytes"/> long.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Throws when <paramref name="path"/> exists and is not a regular file (after following links).</summary>
    public static void RefuseSpecial(string path)
    {
        if (KindOf(path) is { } kind && kind != Kind.Regular)
            throw new IOException($"{path}: not a regular file but {Describe(kind)}; only regular files are read");
    }

    /// <summary>What <paramref name="path"/> is, after following links; null when nothing is there (or the platform cannot say).</summary>
    public static Kind? KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return Kind.Directory;
            return File.Exists(path) ? Kind.Regular : null;
        }
        try
        {
            if (Stat(path, out var status) != 0) return null;
            return (status.Mode & 0xF000) switch
            {
                0x8000 => Kind.Regular,
                0x4000 => Kind.Directory,
                0x1000 => Kind.Pipe,
                0x2000 or 0x6000 => Kind.Device,
                0xC000 => Kind.Socket,
                _ => Kind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without its native helper: judge by what .NET sees; the bounded read still holds.
            if (Directory.Exists(path)) return Kind.Directory;
            return File.Exists(path) ? Kind.Regular : null;
        }
    }

    /// <summary>What a path names, for the refusal messages.</summary>
    public enum Kind
    {
        /// <summary>A plain file, the only kind read.</summary>
        Regular,
        /// <summary>A folder.</summary>
        Directory,
        /// <summary>A named pipe (FIFO), which could block a read for ever.</summary>
        Pipe,
        /// <summary>A character or block device, e.g. /dev/zero.</summary>
        Device,
        /// <summary>A Unix domain socket.</summary>
        Socket,
        /// <summary>Anything else the system reports.</summary>
        Other,
    }

    /// <summary>The kind in words for a message, e.g. "a pipe".</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Regular => "a regular file",
        Kind.Directory => "a folder",
        Kind.Pipe => "a pipe",
        Kind.Device => "a device",
        Kind.Socket => "a socket",
        _ => "a special file",
    };

    private static IOException TooLong(string path, long maxBytes) =>
        new($"{path}: larger than the {maxBytes} bytes such a file may have; not read");

    // The runtime's own stat (System.Native), whose status record begins with its flags and the mode as the
    // runtime encodes it (S_IFMT 0xF000, S_IFREG 0x8000, ...) on every Unix; the rest of the record is not read.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out FileStatus status);
}
