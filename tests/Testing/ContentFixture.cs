using System.Text.RegularExpressions;
using Bootstrap;
using TwinOars.Engine.Content;

namespace TwinOars.Testing;

/// <summary>A private copy of the bundled content folder that a test or benchmark may change.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "twinoars-content-" + Guid.NewGuid().ToString("N"));
        var bundled = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(bundled, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Folder, Path.GetRelativePath(bundled, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Folder { get; }

    public GameOptions Options => new() { ContentFolder = Folder };

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public string Read(string relative) => File.ReadAllText(PathOf(relative));

    /// <summary>Changes a file without telling the catalog (its hash no longer matches).</summary>
    public void Tamper(string relative, Func<string, string> change) => File.WriteAllText(PathOf(relative), change(Read(relative)));

    /// <summary>Changes a file and updates its size and hash in the catalog, as a content author would.</summary>
    public void Publish(string relative, Func<string, string> change)
    {
        Tamper(relative, change);
        var bytes = File.ReadAllBytes(PathOf(relative));
        var hash = ContentCache.HashOf(bytes);
        var catalog = Read("catalog.json");
        catalog = Regex.Replace(catalog, "\"" + Regex.Escape(relative) + "\": \\{[^}]*\\}",
            $"\"{relative}\": {{ \"size\": {bytes.Length}, \"sha256\": \"{hash}\" }}");
        File.WriteAllText(PathOf("catalog.json"), catalog);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
