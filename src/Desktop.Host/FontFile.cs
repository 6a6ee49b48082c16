/*
 * Learns from a font's cmap table which characters it can draw, so that a caller can choose a font
 * before loading it whole. Open hands a stream to Read, which finds the table directory, picks one
 * Unicode subtable through ReadCharacterMap and has Merge turn its ranges into two sorted arrays.
 * Covers and CharacterCount work on those arrays alone and never touch the disk again. LoadBytes
 * reads the file anew from Path and, for a collection, uses the face offset remembered by Read to
 * put that face's directory first. Failures come back as null with a reason.
 */
using System.Buffers.Binary;

namespace TwinOars.Desktop.Host;

/// <summary>
/// One TrueType or OpenType font file (or the first face of a collection): which characters it has a glyph for,
/// read from its character map without loading the font, and the bytes to hand to the rasteriser.
/// </summary>
internal sealed class FontFile
{
    // Sorted, non-overlapping ranges of codepoints that map to a real glyph (not glyph 0, the missing-glyph box).
    private readonly int[] _starts;
    /// <summary>
    /// Inclusive last codepoints, parallel to _starts: range i runs from _starts[i] to _ends[i].
    /// </summary>
    private readonly int[] _ends;
    /// <summary>
    /// Position of the face's table directory in the file; 0 for a single font, taken from the
    /// header for a collection.
    /// </summary>
    private readonly uint _faceOffset;

    /// <summary>
    /// Keeps the arrays as given, so they must already be sorted and merged, as Merge returns them.
    /// </summary>
    private FontFile(string path, uint faceOffset, int[] starts, int[] ends)
    {
        Path = path;
        _faceOffset = faceOffset;
        _starts = starts;
        _ends = ends;
    }

    public string Path { get; }

    /// <summary>Number of characters with a glyph.</summary>
    public int CharacterCount
    {
        get
        {
            int n = 0;
            // Both ends are inclusive, hence the + 1: 65 to 90 counts 26. Merged ranges do not
            // overlap, so no character counts twice.
            for (int i = 0; i < _starts.Length; i++) n += _ends[i] - _starts[i] + 1;
            return n;
        }
    }

    public bool Covers(int codepoint)
    {
        // Binary search over the ranges, which is right only while they are sorted and disjoint.
        // With no ranges hi starts at -1 and the answer is false.
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < _starts[mid]) hi = mid - 1;
            else if (codepoint > _ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Most bytes a font file may have (the largest CJK collections are about 30 MB).</summary>
    public const int MaxFileBytes = 128 << 20;

    /// <summary>Reads the character map of a font file; null (with the reason) when it is not a font this host can use.</summary>
    public static FontFile? Open(string path, out string? error)
    {
        try
        {
            TwinOars.Engine.Storage.OutsideFile.RefuseSpecial(path); // a pipe would hold the start until something wrote to it
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            return Read(path, stream, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    internal static FontFile? Read(string path, Stream stream, out string? error)
    {
        error = null;
        try
        {
            // Stays 0 unless the file is a collection, and LoadBytes later takes 0 to mean that
            // nothing has to be moved.
            uint face = 0;
            var tag = ReadBytes(stream, 0, 12);
            if (tag.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            {
                // A collection header holds its face count at byte 8 and the first face's offset
                // at byte 12; with no faces there is no offset to read.
                if (BinaryPrimitives.ReadUInt32BigEndian(tag.AsSpan(8)) == 0) return Fail<FontFile>("an empty font collection", out error);
                face = BinaryPrimitives.ReadUInt32BigEndian(ReadBytes(stream, 12, 4));
                tag = ReadBytes(stream, face, 12);
            }
            uint version = BinaryPrimitives.ReadUInt32BigEndian(tag);
            if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
                return Fail<FontFile>("not a TrueType or OpenType font", out error);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(tag.AsSpan(4));
            // Directory records are 16 bytes: tag, checksum, offset, length. They follow the
            // 12-byte header of the chosen face.
            var records = ReadBytes(stream, face + 12, tables * 16);
            for (int i = 0; i < tables; i++)
            {
                var r = records.AsSpan(i * 16, 16);
                if (!r[..4].SequenceEqual("cmap"u8)) continue;
                // Counted from the start of the file, in a collection too, so face is not added.
                uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
                uint length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
                // Checked before the cast to int and before the buffer is allocated.
                if (length > 16 * 1024 * 1024) return Fail<FontFile>("a character map too large to be real", out error);
                var cmap = ReadBytes(stream, offset, (int)length);
                var (starts, ends) = ReadCharacterMap(cmap);
                return starts.Length == 0 ? Fail<FontFile>("no Unicode character map", out error) : new FontFile(path, face, starts, ends);
            }
            return Fail<FontFile>("no character map", out error);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Corrupt offsets and counts surface as these exceptions from ReadBytes, slices and
            // big-endian reads, so the parsers below need few bounds checks of their own. Other
            // I/O errors pass on to Open.
            return Fail<FontFile>("a damaged font file", out error);
        }
    }

    /// <summary>
    /// The bytes of this face as a stand-alone font: the file itself, or for a collection the file with the face's
    /// table directory moved to the front (table offsets count from the start of the file either way).
    /// </summary>
    public byte[]? LoadBytes(out string? error)
    {
        error = null;
        byte[] data;
        try { data = TwinOars.Engine.Storage.OutsideFile.ReadAllBytes(Path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        if (_faceOffset == 0) return data;
        return MoveFaceToFront(data, _faceOffset, out error);
    }

    internal static byte[]? MoveFaceToFront(byte[] data, uint faceOffset, out string? error)
    {
        error = null;
        // The directory's size is known only from its table count, so the header is checked first
        // and the whole directory after it. Two tables make 12 + 2 * 16 = 44 bytes.
        if (faceOffset + 12 > data.Length) return Fail<byte[]>("a damaged font collection", out error);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)faceOffset + 4));
        int directory = 12 + tables * 16;
        if (faceOffset + directory > data.Length) return Fail<byte[]>("a damaged font collection", out error);
        for (int i = 0; i < tables; i++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)faceOffset + 12 + i * 16 + 8));
            // A table inside the bytes the moved directory overwrites would be lost.
            if (offset < directory) return Fail<byte[]>("a font collection whose tables start too early", out error);
        }
        // The copy leaves the caller's array as it was; both regions have the same length in it,
        // so table offsets stay valid.
        var copy = (byte[])data.Clone();
        Array.Copy(data, faceOffset, copy, 0, directory);
        return copy;
    }

    // Prefers a full-range map (format 12) over a basic-plane one (format 4), Windows or Unicode platform.
    private static (int[] Starts, int[] Ends) ReadCharacterMap(byte[] cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap.AsSpan(2));
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.AsSpan(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            // An offset of 2^31 or more turns negative in the cast and is skipped here, as is one
            // with no room for the format number.
            if (offset < 0 || offset + 2 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap.AsSpan(offset));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            // Strictly greater, so among subtables of equal rank the first one listed wins.
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        var ranges = new List<(int Start, int End)>();
        if (bestRank == 2) ReadFormat12(cmap.AsSpan(best), ranges);
        else if (bestRank == 1) ReadFormat4(cmap.AsSpan(best), ranges);
        // Without a usable subtable this gives empty arrays, which Read reports as a failure.
        return Merge(ranges);
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, List<(int, int)> ranges)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            var group = t.Slice(16 + g * 12, 12);
            // Clamped to the last Unicode codepoint, which also keeps the cast to int from going
            // negative.
            int start = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group), 0x10FFFF);
            int end = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group[4..]), 0x10FFFF);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            // Glyph numbers rise by one through a group, so only its first character can map to
            // glyph 0: 32 to 126 starting at glyph 0 becomes 33 to 126.
            if (glyph == 0) start++;
            if (end >= start) ranges.Add((start, end));
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, List<(int, int)> ranges)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        // Four parallel arrays of 16-bit values, with 2 padding bytes after the end codes. Three
        // segments put them at 14, 22, 28 and 34.
        int endCodes = 14, startCodes = endCodes + segments * 2 + 2, deltas = startCodes + segments * 2, rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(endCodes + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(startCodes + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(rangeOffsets + s * 2)..]);
            // The format ends with a segment at 0xFFFF that maps no real character.
            if (start > end || start == 0xFFFF) continue;
            // First character of the open run of real glyphs, or -1 when none is open; a missing
            // glyph inside a segment splits it into several ranges.
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                // Addition modulo 65536: character 65 with delta -29 is glyph 36, and with delta
                // -65 it is glyph 0, thus missing.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts in bytes from its own entry in the array, not from
                    // the start of the subtable.
                    int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > t.Length) { glyph = 0; }
                    else
                    {
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                        // A stored 0 already means missing, so delta must not be added to it.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            // Closes a run that reaches the segment's end, which the loop leaves open.
            if (runStart >= 0) ranges.Add((runStart, end));
        }
    }

    private static (int[], int[]) Merge(List<(int Start, int End)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var starts = new List<int>();
        var ends = new List<int>();
        foreach (var (start, end) in ranges)
        {
            // Sorted by start, a range can only touch the last one kept. Adjacent ranges join as
            // well: 65 to 90 and 91 to 95 become 65 to 95.
            if (ends.Count > 0 && start <= ends[^1] + 1)
            {
                // A range lying wholly inside the previous one must not shorten it.
                if (end > ends[^1]) ends[^1] = end;
                continue;
            }
            starts.Add(start);
            ends.Add(end);
        }
        return (starts.ToArray(), ends.ToArray());
    }

    private static byte[] ReadBytes(Stream stream, long offset, int count)
    {
        // Tested before allocating, so a false length in a damaged file costs no memory. Needs a
        // seekable stream.
        if (count < 0 || offset < 0 || offset + count > stream.Length) throw new EndOfStreamException();
        stream.Position = offset;
        var buffer = new byte[count];
        stream.ReadExactly(buffer);
        return buffer;
    }

    private static T? Fail<T>(string reason, out string? error) where T : class
    {
        // Sets the reason and yields null in one expression, so callers can fail in a single
        // return.
        error = reason;
        return null;
    }
}
