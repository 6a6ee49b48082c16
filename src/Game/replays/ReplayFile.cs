/*
 * Packs a recorded run into the bytes of one replay file and turns such bytes back into a
 * RunRecording. Writing goes from Header through Pack, which deflates the frames and ghost and has
 * Seal hash the result, to an atomic write. Reading takes the layout apart first, then compares
 * the checksum, then checks the header's fields, and unpacks the frames and ghost last. The class
 * holds only constants and fixed tables, so calls share no changing state. The writer and reader
 * must agree on field names and part order, so a change to one needs the same change in the other.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using TwinOars.Engine.Storage;

namespace Replays;

/// <summary>
/// The replay file (".replay"), format version <see cref="Version"/>, documented in content/README.md: the mark
/// "TWINOARS-REPLAY\n", the version (2 bytes), the header (4-byte length, UTF-8 JSON), the frames (4-byte length,
/// DEFLATE), the ghost poses (4-byte length, DEFLATE), and the SHA-256 of everything before it. Lengths and the
/// version are little-endian. Reading refuses a foreign, future, truncated or damaged file with one
/// <see cref="ReplayFormatException"/> naming the file and the reason.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Read accepts 1 up to this number and calls 0 damaged. A new header field needs a higher
    /// number: a reader still at the old one would otherwise report an unknown field as damage, not
    /// a newer format.
    /// </summary>
    public const ushort Version = 1;
    public const string Extension = ".replay";

    /// <summary>Most bytes a replay's header may have.</summary>
    public const int MaxHeaderBytes = 64 << 10;

    /// <summary>
    /// Most bytes a replay file may have: its header and the two parts at their largest (what a recording and a
    /// ghost track can hold) with room for DEFLATE's own framing. Larger ones are refused unread.
    /// </summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Sixteen bytes, so the version lies at offset 16 and the first part's length at offset 18.
    /// </summary>
    private static readonly byte[] Mark = "TWINOARS-REPLAY\n"u8.ToArray();
    private const int HashBytes = 32;

    /// <summary>
    /// The names Header writes at the top level and ReadHeader accepts there. Known refuses a name
    /// outside this list, so a field added to Header alone would make the game refuse its own
    /// files.
    /// </summary>
    private static readonly string[] HeaderFields =
    [
        "gameVersion", "level", "course", "courseFile", "courseSha256", "saveRecord", "settings", "seed", "screen",
        "anchorMicros", "frames", "result",
    ];

    /// <summary>
    /// The same rule for the nested result object. "frames" stands in both lists, and ReadHeader
    /// requires the two values to be equal.
    /// </summary>
    private static readonly string[] ResultFields = ["finished", "seconds", "gameOvers", "coins", "coinsOnCourse", "frames", "hash"];

    // ---- writing ----

    public static byte[] ToBytes(RunRecording r) => Pack(Header(r), r.Frames, r.Ghost);

    /// <summary>The file of a header (JSON) and the frames and ghost poses as they are before packing.</summary>
    internal static byte[] Pack(byte[] header, byte[] rawFrames, byte[] rawGhost)
    {
        // Both are packed before the file is allocated, because the array is sized exactly from
        // their packed lengths. The header stays plain JSON.
        var frames = Deflate(rawFrames);
        var ghost = Deflate(rawGhost);
        // For a header of 100 bytes and packed parts of 500 and 50: 16 + 2 + (4 + 100) + (4 + 500)
        // + (4 + 50) + 32 = 712 bytes.
        var file = new byte[Mark.Length + 2 + 4 + header.Length + 4 + frames.Length + 4 + ghost.Length + HashBytes];
        var span = file.AsSpan();
        Mark.CopyTo(span);
        int at = Mark.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], Version);
        at += 2;
        // Read tells the parts apart by position only, so this order must stay the same as in
        // PartNames.
        foreach (var part in new[] { header, frames, ghost })
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], part.Length);
            part.CopyTo(span[(at + 4)..]);
            at += 4 + part.Length;
        }
        // Must come last: the hash covers the bytes before it, so a later change to them would
        // make Read report a checksum mismatch.
        Seal(file);
        return file;
    }

    /// <summary>Writes the file atomically: another reader sees the old file or the whole new one, never a part.</summary>
    public static void Write(string path, RunRecording r)
    {
        // The full path is taken first because a bare file name has an empty folder part, which
        // CreateDirectory refuses. The result is null only for a root, where there is nothing to
        // create.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        AtomicFile.Write(path, ToBytes(r));
    }

    /// <summary>Sets the trailing SHA-256 from the bytes before it.</summary>
    internal static void Seal(byte[] file) =>
        SHA256.HashData(file.AsSpan(0, file.Length - HashBytes), file.AsSpan(file.Length - HashBytes));

    internal static byte[] Header(RunRecording r)
    {
        using var buffer = new MemoryStream();
        // The writer has its own using block because it passes its last bytes to the buffer when
        // disposed; calling ToArray inside the block could return cut JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("gameVersion", r.GameVersion);
            w.WriteNumber("level", r.Level);
            w.WriteString("course", r.Course);
            w.WriteString("courseFile", r.CourseFile);
            w.WriteString("courseSha256", r.CourseSha256);
            w.WriteString("saveRecord", r.SaveRecord);
            w.WriteStartObject("settings");
            // Sorted by ordinal name, so the bytes depend neither on the dictionary's order nor on
            // the culture.
            foreach (var (key, value) in r.Settings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(key, value);
            w.WriteEndObject();
            // Written as text of sixteen digits, padded with zeros, since Hex refuses any other
            // length: 255 becomes "00000000000000ff".
            w.WriteString("seed", r.Seed.ToString("x16", CultureInfo.InvariantCulture));
            w.WriteStartArray("screen");
            w.WriteNumberValue(r.ScreenWidth);
            w.WriteNumberValue(r.ScreenHeight);
            w.WriteEndArray();
            w.WriteNumber("anchorMicros", r.AnchorMicros);
            w.WriteNumber("frames", r.FrameCount);
            var res = r.Result;
            w.WriteStartObject("result");
            w.WriteBoolean("finished", res.Finished);
            w.WriteNumber("seconds", res.Seconds);
            w.WriteNumber("gameOvers", res.GameOvers);
            w.WriteNumber("coins", res.Coins);
            w.WriteNumber("coinsOnCourse", res.CoinsOnCourse);
            w.WriteNumber("frames", res.Frames);
            w.WriteString("hash", res.Hash.ToString("x16", CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var buffer = new MemoryStream();
        // Disposing the DeflateStream writes the closing block, so this must end before ToArray;
        // leaveOpen keeps the buffer open past it.
        using (var z = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return buffer.ToArray();
    }

    // ---- reading ----

    public static RunRecording Read(string path)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // A folder passes this test, so it is not reported as a missing file.
            if (!File.Exists(path) && !Directory.Exists(path)) throw new ReplayFormatException($"{name}: no such replay file");
            bytes = OutsideFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"{name}: cannot be read ({e.Message})");
        }
        return Read(bytes, name);
    }

    /// <summary>
    /// Checks run from the outside in, and each relies on the ones before it. The name is used only
    /// in error messages.
    /// </summary>
    public static RunRecording Read(ReadOnlySpan<byte> file, string name)
    {
        // Compares only as many bytes as the file has. A file holding just "TWINO" matches so far
        // and is then reported as truncated, while an empty file counts as not a replay.
        int prefix = Math.Min(file.Length, Mark.Length);
        if (!file[..prefix].SequenceEqual(Mark.AsSpan(0, prefix)) || file.Length == 0)
            throw new ReplayFormatException($"{name}: not a TwinOars replay (it does not begin with the replay mark)");
        if (file.Length < Mark.Length + 2) throw Truncated(name);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[Mark.Length..]);
        // Tested before the lengths and checksum, so a newer file is reported as newer even if its
        // layout after the version differs.
        if (version > Version)
            throw new ReplayFormatException($"{name}: written in replay format {version}, newer than this game reads (format {Version}); play it with a newer version of the game");
        if (version == 0) throw Damaged(name, "format version 0");

        int at = Mark.Length + 2;
        Span<(int Start, int Length)> parts = stackalloc (int, int)[3];
        for (int i = 0; i < parts.Length; i++)
        {
            if (file.Length - at < 4) throw Truncated(name);
            int length = BinaryPrimitives.ReadInt32LittleEndian(file[at..]);
            // The length is still unverified here, so negative and oversized values are refused
            // before it is used for slicing or moving on.
            if (length < 0 || length > (i == 0 ? MaxHeaderBytes : MaxFileBytes)) throw Damaged(name, $"its {PartNames[i]} claims an impossible length ({length} bytes)");
            // Subtracting from the file's length, with at never beyond the end, keeps the sum from
            // overflowing as at + 4 + length could.
            if (file.Length - at - 4 < length) throw Truncated(name);
            parts[i] = (at + 4, length);
            at += 4 + length;
        }
        // Exactly 32 bytes must remain after the three parts: fewer means a cut file, more means
        // something was appended. The comparison below then covers the whole tail.
        if (file.Length - at < HashBytes) throw Truncated(name);
        if (file.Length - at > HashBytes) throw Damaged(name, "there is more after its checksum");
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(file[..at], hash);
        if (!hash.SequenceEqual(file[at..])) throw Damaged(name, "its checksum does not match what it holds");

        Func<byte[], byte[], RunRecording> header;
        long frameCount;
        // The header comes first because its frame count is needed to check the frames. What
        // returns is a function that builds the recording once both unpacked parts exist. The
        // catch covers property names with broken Unicode escapes, which throw when read; Text
        // handles field values itself.
        try { (header, frameCount) = ReadHeader(file.Slice(parts[0].Start, parts[0].Length), name); }
        catch (InvalidOperationException) { throw Damaged(name, "its header holds text that is not valid Unicode"); }
        var frames = Inflate(file.Slice(parts[1].Start, parts[1].Length), PartNames[1], RunRecorder.Capacity, name);
        FrameReader.Read(frames, frameCount, name); // every frame checked now: a replay never stops halfway on a bad one
        // The ghost is only unpacked here; GhostTrack.Read checks its samples and strokes when
        // Ghost wants to show it.
        return header(frames, Inflate(file.Slice(parts[2].Start, parts[2].Length), PartNames[2], GhostTrack.MaxBytes, name));
    }

    private static ReplayFormatException Truncated(string name) => new($"{name}: truncated replay: the file ends before what it says it holds");

    private static ReplayFormatException Damaged(string name, string why) => new($"{name}: damaged replay: {why}");

    /// <summary>
    /// Indexed by the part's place in the file, for error messages.
    /// </summary>
    private static readonly string[] PartNames = ["header", "frames", "ghost poses"];

    // Unpacks one part, never past what a recording can hold: a small part that unpacks to more is refused as soon
    // as it passes the limit.
    private static byte[] Inflate(ReadOnlySpan<byte> data, string part, int limit, string name)
    {
        try
        {
            using var input = new MemoryStream(data.ToArray());
            using var z = new DeflateStream(input, CompressionMode.Decompress);
            // One byte more than the limit, so that a full buffer proves the part too big. With
            // the ghost's limit of 622612 and 1000 packed bytes, the buffer starts at 16384,
            // doubles up to 524288, then stops at 622613.
            var output = new byte[Math.Min(limit + 1, Math.Max(16384, data.Length * 4))];
            int length = 0;
            while (true)
            {
                if (length == output.Length)
                {
                    if (length > limit) throw Damaged(name, $"its {part} unpack to more than any run holds ({limit} bytes)");
                    Array.Resize(ref output, (int)Math.Min(limit + 1L, output.Length * 2L));
                }
                // A read may return fewer bytes than asked for, so the loop goes on until one
                // returns 0, the end of the data.
                int n = z.Read(output, length, output.Length - length);
                if (n == 0) break;
                length += n;
            }
            if (length > limit) throw Damaged(name, $"its {part} unpack to more than any run holds ({limit} bytes)");
            return output[..length];
        }
        catch (InvalidDataException)
        {
            throw Damaged(name, $"its {part} do not unpack");
        }
    }

    /// <summary>
    /// Checks the header field by field and returns a function that makes the recording, with the
    /// claimed frame count.
    /// </summary>
    private static (Func<byte[], byte[], RunRecording> Make, long Frames) ReadHeader(ReadOnlySpan<byte> json, string name)
    {
        JsonDocument doc;
        try
        {
            // The header nests only two levels deep, so 8 is ample; deeper input raises a
            // JsonException and is reported as damage.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw Damaged(name, $"its header is not JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Damaged(name, "its header is not an object");
            // Known finds names that do not belong, Member finds those that are missing; together
            // they hold the header to its field list.
            Known(root, HeaderFields, "header", name);
            var result = Member(root, "result", JsonValueKind.Object, name);
            Known(result, ResultFields, "result", name);
            var settings = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in Member(root, "settings", JsonValueKind.Object, name).EnumerateObject())
            {
                if (p.Name.Length > 64 || settings.ContainsKey(p.Name)) throw Damaged(name, $"settings.{p.Name}: a setting named twice or too long");
                // Settings are switches, so only 0 and 1 pass.
                settings[p.Name] = Int(p.Value, "settings." + p.Name, 0, 1, name);
            }
            var screen = Member(root, "screen", JsonValueKind.Array, name);
            if (screen.GetArrayLength() != 2) throw Damaged(name, "screen: needs [width, height]");
            int width = Int(screen[0], "screen", 1, 16384, name), height = Int(screen[1], "screen", 1, 16384, name);
            string version = Text(root, "gameVersion", name);
            int level = Int(Member(root, "level", JsonValueKind.Number, name), "level", 0, Controllers.LevelController.LevelCount - 1, name);
            string course = Text(root, "course", name);
            // A course must be the level's own key or a name DailyRiver recognises as a day; a
            // day's river is not tied to the level here.
            if (course != Controllers.LevelController.GroupKey(level) && Courses.DailyRiver.DayOf(course) is null)
                throw Damaged(name, $"course: '{course}' is not level {level}'s");
            string courseFile = Text(root, "courseFile", name);
            string sha = Text(root, "courseSha256", name);
            if (sha.Length != 64 || !sha.All(Uri.IsHexDigit)) throw Damaged(name, "courseSha256: not a SHA-256");
            string record = Text(root, "saveRecord", name);
            // The save record is JSON inside a JSON string. It must parse as game data and name
            // the same level as the header.
            if (!TwinOars.Engine.Serialization.Json.TryDeserialize<Data.GameData>(record, out var data, out _) || data.Level != level)
                throw Damaged(name, $"saveRecord: not a save record of level {level}");
            ulong seed = Hex(root, "seed", name);
            long anchor = Long(Member(root, "anchorMicros", JsonValueKind.Number, name), "anchorMicros", 0, FrameReader.MaxFrameMicros, name);
            var framesField = Member(root, "frames", JsonValueKind.Number, name);
            // Gives an oversized count its own message. Negative, fractional or larger than 64-bit
            // values fall through to Long, which refuses them.
            if (framesField.TryGetInt64(out long claimed) && claimed > FrameReader.MaxFrames)
                throw Damaged(name, $"it claims {claimed} frames, more than a run of fifteen minutes holds ({FrameReader.MaxFrames})");
            long frames = Long(framesField, "frames", 0, FrameReader.MaxFrames, name);
            var runResult = new RunResult(level, course,
                Member(result, "finished", JsonValueKind.True, name, JsonValueKind.False).GetBoolean(),
                Seconds(Member(result, "seconds", JsonValueKind.Number, name), name),
                Int(Member(result, "gameOvers", JsonValueKind.Number, name), "result.gameOvers", 0, int.MaxValue, name),
                Int(Member(result, "coins", JsonValueKind.Number, name), "result.coins", 0, int.MaxValue, name),
                Int(Member(result, "coinsOnCourse", JsonValueKind.Number, name), "result.coinsOnCourse", 0, int.MaxValue, name),
                Long(Member(result, "frames", JsonValueKind.Number, name), "result.frames", 0, FrameReader.MaxFrames, name),
                Hex(result, "hash", name));
            if (runResult.Frames != frames) throw Damaged(name, "result.frames: not the frames the file holds");
            // The function runs after the document is disposed, so it captures only values already
            // copied out, never a JsonElement. The course hash is accepted in either case and kept
            // in lower case.
            return ((frameBytes, ghost) => new RunRecording
            {
                GameVersion = version, Level = level, Course = course, CourseFile = courseFile, CourseSha256 = sha.ToLowerInvariant(),
                SaveRecord = record, Settings = settings, Seed = seed, ScreenWidth = width, ScreenHeight = height,
                AnchorMicros = anchor, FrameCount = frames, Frames = frameBytes, Result = runResult, Ghost = ghost,
            }, frames);
        }
    }

    private static void Known(JsonElement obj, string[] fields, string where, string name)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(fields, p.Name) < 0) throw Damaged(name, $"{where}: unknown field '{Short(p.Name)}'");
    }

    /// <summary>
    /// A found property never has the kind Undefined, so the default orKind matches nothing. Only
    /// "finished" passes a second kind, as JSON has separate kinds for true and false.
    /// </summary>
    private static JsonElement Member(JsonElement obj, string field, JsonValueKind kind, string name, JsonValueKind orKind = JsonValueKind.Undefined)
    {
        if (!obj.TryGetProperty(field, out var v)) throw Damaged(name, $"'{field}' is missing");
        if (v.ValueKind != kind && v.ValueKind != orKind) throw Damaged(name, $"'{field}' is not {kind.ToString().ToLowerInvariant()}");
        return v;
    }

    private static string Text(JsonElement obj, string field, string name)
    {
        var v = Member(obj, field, JsonValueKind.String, name);
        string? s;
        try { s = v.GetString(); }
        catch (InvalidOperationException) { throw Damaged(name, $"'{field}' is not valid Unicode"); }
        if (string.IsNullOrEmpty(s) || s.Length > 4096) throw Damaged(name, $"'{field}' is empty or too long");
        // Refuses control characters, tabs and line breaks included, and surrogates, so characters
        // outside the basic plane, such as emoji, do not pass either.
        foreach (var c in s)
            if (char.IsSurrogate(c) || char.IsControl(c)) throw Damaged(name, $"'{field}' holds a character that is not text");
        return s;
    }

    private static ulong Hex(JsonElement obj, string field, string name)
    {
        string s = Text(obj, field, name);
        // AllowHexSpecifier takes no sign, space or "0x" prefix, so sixteen characters that parse
        // are sixteen digits and fill the 64 bits exactly.
        if (s.Length != 16 || !ulong.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong v))
            throw Damaged(name, $"'{field}' is not 16 hex digits");
        return v;
    }

    /// <summary>
    /// The bounds are ints, so a value that passes Long fits the cast.
    /// </summary>
    private static int Int(JsonElement v, string field, int min, int max, string name) => (int)Long(v, field, min, max, name);

    private static long Long(JsonElement v, string field, long min, long max, string name)
    {
        // The kind is tested first because TryGetInt64 throws on anything but a number, and
        // settings and screen values arrive here without going through Member. A fraction such as
        // 1.5 fails TryGetInt64.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < min || n > max)
            throw Damaged(name, $"'{field}' is not a whole number from {min} to {max}");
        return n;
    }

    private static double Seconds(JsonElement v, string name)
    {
        if (!v.TryGetDouble(out double s) || !double.IsFinite(s) || s < 0 || s > 1e7) throw Damaged(name, "'result.seconds' is not a time");
        return s;
    }

    /// <summary>
    /// Keeps a long unknown field name from filling the error message.
    /// </summary>
    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
