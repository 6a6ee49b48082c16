using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using TwinOars.Engine.Serialization;
using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Content;

/// <summary>
/// The content catalog: which files exist (size and SHA-256) and which files each asset group key needs.
/// It ships with the game, so the hashes it pins also vouch for content fetched from a remote source.
/// Keys are only ever looked up here; a key never becomes a path.
/// </summary>
public sealed partial class ContentCatalog
{
    /// <summary>The catalog format this build reads.</summary>
    public const int SchemaVersion = 1;

    /// <summary>The catalog's file name in a content folder.</summary>
    public const string FileName = "catalog.json";

    private readonly Dictionary<string, ContentGroup> _groups;

    private ContentCatalog(Dictionary<string, ContentGroup> groups) => _groups = groups;

    /// <summary>A catalog without groups: every key is unknown.</summary>
    public static ContentCatalog Empty { get; } = new(new Dictionary<string, ContentGroup>(StringComparer.Ordinal));

    /// <summary>Every group key.</summary>
    public IReadOnlyCollection<string> Keys => _groups.Keys;

    /// <summary>
    /// Takes <paramref name="bytes"/> as the file at <paramref name="path"/> from now on: its size and SHA-256 in
    /// every group become those of the bytes, so loads stop refusing the file as changed. For a designer's edit
    /// of a watched level file only (--watch); false when no group has the path.
    /// </summary>
    public bool TrustAsIs(string path, ReadOnlySpan<byte> bytes)
    {
        string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        bool found = false;
        foreach (var group in _groups.Values)
            foreach (var file in group.Files)
                if (file.Path == path)
                {
                    file.Take(bytes.Length, sha);
                    found = true;
                }
        return found;
    }

    /// <summary>Looks a group up by its exact key.</summary>
    public bool TryGetGroup(string key, out ContentGroup group) => _groups.TryGetValue(key, out group!);

    /// <summary>Reads and checks a catalog; any problem throws a <see cref="ContentException"/> naming the field.</summary>
    public static ContentCatalog Parse(string json, string sourceName = FileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ContentException($"{sourceName}: not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (JsonText.FindInvalidText(root) is { } where) throw Bad(sourceName, where, "holds text that is not valid UTF-8 or UTF-16");
            if (root.ValueKind != JsonValueKind.Object) throw Bad(sourceName, "", "must be an object");
            if (!root.TryGetProperty("schemaVersion", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
                throw Bad(sourceName, "schemaVersion", "must be an integer");
            if (v != SchemaVersion) throw Bad(sourceName, "schemaVersion", $"is {v}, this build reads {SchemaVersion}");

            var files = new Dictionary<string, ContentFile>(StringComparer.Ordinal);
            if (!root.TryGetProperty("files", out var filesEl) || filesEl.ValueKind != JsonValueKind.Object)
                throw Bad(sourceName, "files", "must be an object");
            foreach (var f in filesEl.EnumerateObject())
            {
                string field = $"files.{f.Name}";
                if (!IsSafeRelativePath(f.Name)) throw Bad(sourceName, field, "is not a plain relative path");
                if (f.Value.ValueKind != JsonValueKind.Object) throw Bad(sourceName, field, "must be an object");
                if (!f.Value.TryGetProperty("size", out var sizeEl) || sizeEl.ValueKind != JsonValueKind.Number || !sizeEl.TryGetInt64(out long size) || size < 0)
                    throw Bad(sourceName, field + ".size", "must be a whole number of bytes");
                if (!f.Value.TryGetProperty("sha256", out var shaEl) || shaEl.ValueKind != JsonValueKind.String || !IsSha256(shaEl.GetString()!))
                    throw Bad(sourceName, field + ".sha256", "must be 64 lower-case hexadecimal digits");
                files[f.Name] = new ContentFile(f.Name, size, shaEl.GetString()!);
            }

            var groups = new Dictionary<string, ContentGroup>(StringComparer.Ordinal);
            if (!root.TryGetProperty("groups", out var groupsEl) || groupsEl.ValueKind != JsonValueKind.Object)
                throw Bad(sourceName, "groups", "must be an object");
            foreach (var g in groupsEl.EnumerateObject())
            {
                string field = $"groups.{g.Name}";
                if (g.Name.Length == 0) throw Bad(sourceName, field, "has an empty key");
                if (g.Value.ValueKind != JsonValueKind.Object) throw Bad(sourceName, field, "must be an object");
                if (!g.Value.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || typeEl.GetString()!.Length == 0)
                    throw Bad(sourceName, field + ".type", "must be a non-empty text");
                var asset = FileRef(g.Value, "asset", field + ".asset");
                var list = new List<ContentFile> { asset };
                if (g.Value.TryGetProperty("dependencies", out var deps))
                {
                    if (deps.ValueKind != JsonValueKind.Array) throw Bad(sourceName, field + ".dependencies", "must be a list");
                    int i = 0;
                    foreach (var d in deps.EnumerateArray())
                    {
                        var dep = FileOf(d, $"{field}.dependencies[{i++}]");
                        if (!list.Contains(dep)) list.Add(dep);
                    }
                }
                groups[g.Name] = new ContentGroup(g.Name, typeEl.GetString()!, asset, list);
            }
            return new ContentCatalog(groups);

            ContentFile FileRef(JsonElement owner, string name, string path) =>
                owner.TryGetProperty(name, out var el) ? FileOf(el, path) : throw Bad(sourceName, path, "is missing");

            ContentFile FileOf(JsonElement el, string path)
            {
                if (el.ValueKind != JsonValueKind.String) throw Bad(sourceName, path, "must be a file path");
                var p = el.GetString()!;
                return files.TryGetValue(p, out var file) ? file : throw Bad(sourceName, path, $"names '{p}', which is not listed under files");
            }
        }
    }

    /// <summary>Most bytes a catalog file may have.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Reads the catalog file of a content folder.</summary>
    public static ContentCatalog Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        byte[] bytes;
        try { bytes = OutsideFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{FileName}: cannot be read from '{contentFolder}' ({e.Message})");
        }
        return Parse(bytes);
    }

    /// <summary>Reads and checks a catalog file's bytes, which must be UTF-8.</summary>
    public static ContentCatalog Parse(byte[] utf8, string sourceName = FileName)
    {
        string text;
        try { text = StrictUtf8.GetString(utf8); }
        catch (DecoderFallbackException) { throw new ContentException($"{sourceName}: is not UTF-8 text"); }
        return Parse(text, sourceName);
    }

    // Replacing bad bytes with U+FFFD would quietly change the names the catalog pins.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ContentException Bad(string source, string field, string why) =>
        new(field.Length == 0 ? $"{source}: {why}" : $"{source}: {field} {why}");

    /// <summary>Forward-slash segments of letters, digits, '_', '-' and '.', none starting with '.'.</summary>
    public static bool IsSafeRelativePath(string path) => path.Length is > 0 and <= 240 && SafePath().IsMatch(path);

    private static bool IsSha256(string text) => text.Length == 64 && Sha256Text().IsMatch(text);

    // \z, not $: "$" also matches before a final newline.
    [GeneratedRegex(@"\A[A-Za-z0-9_-][A-Za-z0-9_.-]*(/[A-Za-z0-9_-][A-Za-z0-9_.-]*)*\z")]
    private static partial Regex SafePath();

    [GeneratedRegex(@"\A[0-9a-f]{64}\z")]
    private static partial Regex Sha256Text();
}
