/*
 * Checks how FontFile reads character maps and how FontLocator orders fallback fonts, with no real
 * font on disk. Font wraps a subtable from Format4 or Format12 in a minimal big-endian font file,
 * and Read parses the bytes, failing the test with the reader's own message if they are refused.
 * The tests then ask which code points are covered, feed in text and cut-off data that must give
 * null and an error, and take one face out of a collection.
 */
using System.Buffers.Binary;

namespace TwinOars.Desktop.Tests;

public class FontFileTests
{
    // A font file reduced to what the reader looks at: the table directory and a character map.
    private static byte[] Font(byte[] cmapSubtable, int platform = 3, int encoding = 1, int faceOffset = 0, byte[]? prefix = null)
    {
        var cmap = new List<byte>();
        Add16(cmap, 0);
        Add16(cmap, 1);
        Add16(cmap, platform);
        Add16(cmap, encoding);
        // The subtable starts 12 bytes into the table: 4 bytes of header and one 8-byte encoding
        // record.
        Add32(cmap, 12);
        cmap.AddRange(cmapSubtable);

        // The prefix is padded with zeros so that the directory starts exactly at faceOffset; a
        // longer prefix would push it past that point.
        var file = new List<byte>(prefix ?? []);
        while (file.Count < faceOffset) file.Add(0);
        int directory = faceOffset;
        Add32(file, 0x00010000);
        Add16(file, 1);
        Add16(file, 16); Add16(file, 0); Add16(file, 0);
        file.AddRange("cmap"u8.ToArray());
        Add32(file, 0);
        // Table offsets count from the start of the file, not of the face: 12 header bytes and one
        // 16-byte record give 28 for a plain font and 92 for a face at 64.
        Add32(file, (uint)(directory + 12 + 16));
        Add32(file, (uint)cmap.Count);
        file.AddRange(cmap);
        return file.ToArray();
    }

    // Format 4 with direct deltas; each segment (start, end) maps to glyphs from 1 on. The last one ends at 0xFFFF.
    private static byte[] Format4(params (int Start, int End)[] segments)
    {
        var all = segments.Append((0xFFFF, 0xFFFF)).ToArray();
        var t = new List<byte>();
        Add16(t, 4); Add16(t, 0); Add16(t, 0);
        // The format stores twice the segment count. The length and the search fields stay 0, and
        // the tests expect the map to be read all the same.
        Add16(t, all.Length * 2); Add16(t, 0); Add16(t, 0); Add16(t, 0);
        foreach (var s in all) Add16(t, s.Item2);
        Add16(t, 0);
        foreach (var s in all) Add16(t, s.Item1);
        int glyph = 1;
        foreach (var s in all)
        {
            // The delta is added to the code modulo 65536. For 0x41 and glyph 1 it is 0xFFC0, and
            // 0x41 + 0xFFC0 wraps to 1. The closing segment's delta of 1 takes 0xFFFF to glyph 0,
            // which means no glyph.
            Add16(t, s.Item1 == 0xFFFF ? 1 : (glyph - s.Item1) & 0xFFFF);
            if (s.Item1 != 0xFFFF) glyph += s.Item2 - s.Item1 + 1;
        }
        // A range offset of 0 makes the segment use its delta instead of a glyph array.
        foreach (var _ in all) Add16(t, 0);
        return t.ToArray();
    }

    private static byte[] Format12(params (uint Start, uint End, uint Glyph)[] groups)
    {
        var t = new List<byte>();
        Add16(t, 12); Add16(t, 0);
        Add32(t, (uint)(16 + groups.Length * 12)); Add32(t, 0); Add32(t, (uint)groups.Length);
        foreach (var (start, end, glyph) in groups) { Add32(t, start); Add32(t, end); Add32(t, glyph); }
        return t.ToArray();
    }

    /// <summary>
    /// Font files are big-endian, so the high byte goes first.
    /// </summary>
    private static void Add16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
    private static void Add32(List<byte> b, uint v) { Add16(b, (int)(v >> 16)); Add16(b, (int)(v & 0xFFFF)); }

    private static FontFile Read(byte[] bytes)
    {
        var file = FontFile.Read("test.ttf", new MemoryStream(bytes), out var error);
        Assert.True(file != null, error);
        return file!;
    }

    [Fact]
    public void A_basic_plane_map_covers_exactly_its_segments()
    {
        // Latin letters and Cyrillic, nothing in between.
        var font = Read(Font(Format4((0x41, 0x5A), (0x410, 0x44F))));
        Assert.True(font.Covers('A') && font.Covers('Z') && font.Covers('Ж') && font.Covers('я'));
        Assert.False(font.Covers('@') || font.Covers('[') || font.Covers('日') || font.Covers(0xFFFF));
        // A to Z gives 26 and 0x410 to 0x44F gives 64; the closing 0xFFFF segment adds nothing.
        Assert.Equal(26 + 64, font.CharacterCount);
    }

    [Fact]
    public void A_full_range_map_is_preferred_and_glyph_zero_is_not_coverage()
    {
        var bytes = Font(Format12((0x20, 0x20, 0), (0x3040, 0x309F, 5), (0x1F600, 0x1F601, 200)), platform: 3, encoding: 10);
        var font = Read(bytes);
        Assert.False(font.Covers(' ')); // maps to the missing-glyph box
        Assert.True(font.Covers('あ') && font.Covers(0x1F600));
        Assert.False(font.Covers('a'));
    }

    [Theory]
    [InlineData("not a font at all, just text")]
    [InlineData("")]
    public void Something_that_is_not_a_font_is_refused_with_a_reason(string content)
    {
        var file = FontFile.Read("x.ttf", new MemoryStream(System.Text.Encoding.ASCII.GetBytes(content)), out var error);
        Assert.Null(file);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_truncated_character_map_is_refused_not_thrown()
    {
        var bytes = Font(Format4((0x41, 0x5A)));
        // The lost ten bytes held both range offsets, both deltas and the closing segment's start
        // code, while the directory still states the full length.
        var cut = bytes[..(bytes.Length - 10)];
        Assert.Null(FontFile.Read("cut.ttf", new MemoryStream(cut), out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void A_collection_reads_its_first_face_and_hands_it_out_as_a_stand_alone_font()
    {
        // Collection header, one face whose directory starts at 64.
        var header = new List<byte>();
        header.AddRange("ttcf"u8.ToArray());
        Add32(header, 0x00010000);
        Add32(header, 1);
        Add32(header, 64);
        var bytes = Font(Format4((0x4E00, 0x4E0F)), faceOffset: 64, prefix: header.ToArray());
        var font = Read(bytes);
        Assert.True(font.Covers(0x4E00));

        var alone = FontFile.MoveFaceToFront(bytes, 64, out var error);
        Assert.NotNull(alone);
        Assert.Null(error);
        // The result must open with the font version instead of the collection tag, and the second
        // read shows that its table offsets still lead to the map.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(alone));
        Assert.True(Read(alone!).Covers(0x4E0F));
    }

    [Fact]
    public void Fallback_candidates_put_wide_coverage_faces_first_and_styled_ones_last()
    {
        var found = new List<string>
        {
            "/f/dejavu/DejaVuSans-Bold.ttf", "/f/zz/Other.ttf", "/f/droid/DroidSansFallbackFull.ttf", "/f/dejavu/DejaVuSans.ttf",
            "/f/noto/NotoSansCJK-Regular.ttc", "/f/a/Able-Italic.ttf",
        };
        // The primary is left out of the result, and the italic face goes behind the plain ones
        // although its folder sorts first.
        var ordered = FontLocator.OrderFallbacks(found, primary: "/f/dejavu/DejaVuSans.ttf");
        Assert.Equal(["/f/noto/NotoSansCJK-Regular.ttc", "/f/droid/DroidSansFallbackFull.ttf", "/f/zz/Other.ttf",
            "/f/a/Able-Italic.ttf", "/f/dejavu/DejaVuSans-Bold.ttf"], ordered);
    }
}
