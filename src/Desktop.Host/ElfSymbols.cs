using System.Buffers.Binary;
using System.Text;

namespace TwinOars.Desktop.Host;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF shared library, read from its full symbol table
/// (.symtab), which also lists the functions the library keeps to itself: their offsets from the load address.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;

    /// <summary>
    /// The offsets of the <paramref name="names"/> found in the file (missing ones are left out); empty when the file
    /// is not such a library or has no full symbol table (a stripped build).
    /// </summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return found; }
        catch (UnauthorizedAccessException) { return found; }
        return Find(file, names);
    }

    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // "\x7fELF", 64-bit, little-endian.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1) return found;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt == 0 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return found;

        for (int s = 0; s < sectionCount; s++)
        {
            var header = file.Slice((int)sectionsAt + s * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbolTable) continue;
            if (!Section(file, header, out var symbols)) return found;
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            if (link >= sectionCount || entrySize < 24) return found;
            if (!Section(file, file.Slice((int)sectionsAt + link * sectionSize, 64), out var strings)) return found;
            // Names compared as bytes: the table holds thousands of symbols, and only a few are wanted.
            var wanted = new List<(string Name, byte[] Bytes)>();
            foreach (var name in names) wanted.Add((name, Encoding.ASCII.GetBytes(name)));
            for (int at = 0; at + 24 <= symbols.Length && found.Count < names.Count; at += (int)entrySize)
            {
                var symbol = symbols.Slice(at, 24);
                // Functions only (type 2 in the low bits of st_info), defined in a section of the file.
                if ((symbol[4] & 0xF) != 2 || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                foreach (var (name, bytes) in wanted)
                {
                    if (rest.Length <= bytes.Length || rest[bytes.Length] != 0 || !rest.StartsWith(bytes) || found.ContainsKey(name)) continue;
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    break;
                }
            }
            return found;
        }
        return found;
    }

    private static bool Section(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header, out ReadOnlySpan<byte> content)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        content = default;
        if (offset > (ulong)file.Length || size > (ulong)file.Length - offset) return false;
        content = file.Slice((int)offset, (int)size);
        return true;
    }
}
