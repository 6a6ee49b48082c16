using TwinOars.Engine.Core;
using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Content;

/// <summary>
/// Assets registered by path at set-up (templates, configuration assets, pictures) and loaded by that path later,
/// like files of a resources folder built into the game. Text files of the folders given to
/// <see cref="AddTextFolder"/> are resources too: "I18n/FR" is the file I18n/FR.json (or .txt) of such a folder,
/// loaded as a <see cref="TextAsset"/>.
/// </summary>
public sealed class ResourceLibrary : WorldModule
{
    private static readonly string[] TextExtensions = [".json", ".txt"];

    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<string> _textFolders = new();

    /// <summary>Adds or replaces the asset at the path.</summary>
    public void Register(string path, object asset) => _assets[path] = asset;

    /// <summary>Makes the text files under <paramref name="folder"/> (a bundled folder) loadable as resources.</summary>
    public void AddTextFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!_textFolders.Contains(full)) _textFolders.Add(full);
    }

    /// <summary>The full path of a bundled file (such as "privacy/privacy.html") in the text folders, the last added first; null when none has it.</summary>
    public string? FindFile(string relativePath)
    {
        if (!IsPlainPath(relativePath)) return null;
        for (int i = _textFolders.Count - 1; i >= 0; i--)
        {
            var file = Path.Combine(_textFolders[i], relativePath);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>The asset at the path when it is a <typeparamref name="T"/>; null otherwise.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_assets.TryGetValue(path, out var a)) return a as T;
        if (!typeof(T).IsAssignableFrom(typeof(TextAsset)) || !IsPlainPath(path)) return null;
        for (int i = _textFolders.Count - 1; i >= 0; i--)
            foreach (var ext in TextExtensions)
            {
                var file = Path.Combine(_textFolders[i], path + ext);
                if (File.Exists(file) && ReadText(file) is { } text) return text as T;
            }
        return null;
    }

    /// <summary>
    /// Every <typeparamref name="T"/> under <paramref name="folder"/> and its subfolders, registered or in a text
    /// folder, with its resource name (the last path segment, without extension), in a fixed order: text files
    /// first, then registered assets, each by path. Names may repeat.
    /// </summary>
    public void LoadAll<T>(string folder, List<KeyValuePair<string, T>> results) where T : class
    {
        folder = folder.Trim('/');
        if (!IsPlainPath(folder)) return;
        if (typeof(T).IsAssignableFrom(typeof(TextAsset)))
        {
            var files = new List<string>();
            foreach (var root in _textFolders)
            {
                var dir = Path.Combine(root, folder);
                if (!Directory.Exists(dir)) continue;
                try
                {
                    foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                        if (IsTextFile(file)) files.Add(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    World.Log.Error($"Resource folder {dir} could not be listed: {e.Message}");
                }
            }
            files.Sort(StringComparer.Ordinal);
            foreach (var file in files)
                if (ReadText(file) is { } text && text is T t) results.Add(new(text.Name, t));
        }
        var prefix = folder.Length == 0 ? "" : folder + "/";
        var paths = new List<string>();
        foreach (var path in _assets.Keys)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && _assets[path] is T) paths.Add(path);
        paths.Sort(StringComparer.Ordinal);
        foreach (var path in paths) results.Add(new(NameOf(path), (T)_assets[path]));
    }

    private TextAsset? ReadText(string file)
    {
        try { return new TextAsset(Path.GetFileNameWithoutExtension(file), OutsideFile.ReadAllText(file, 16 << 20)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Resource {file} could not be read: {e.Message}");
            return null;
        }
    }

    private static bool IsTextFile(string file)
    {
        foreach (var ext in TextExtensions)
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string NameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        var last = slash < 0 ? path : path[(slash + 1)..];
        int dot = last.LastIndexOf('.');
        return dot > 0 ? last[..dot] : last;
    }

    // Resource paths are relative and stay inside their folder: no rooted paths, no "." or ".." segments.
    private static bool IsPlainPath(string path)
    {
        if (path.Length == 0) return true;
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':')) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }
}

/// <summary>Reaches a world's <see cref="ResourceLibrary"/>, adding it on first use.</summary>
public static class ResourceLibraryExtensions
{
    /// <summary>The world's resources.</summary>
    public static ResourceLibrary Resources(this World world) =>
        world.GetModule<ResourceLibrary>() ?? world.AddModule(new ResourceLibrary());
}
