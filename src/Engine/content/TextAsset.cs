namespace TwinOars.Engine.Content;

/// <summary>A text resource (a translation table, a small data file), named like its file without the extension.</summary>
public sealed class TextAsset
{
    /// <summary>A text named <paramref name="name"/>; throws <see cref="ArgumentNullException"/> when either is null.</summary>
    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        Name = name;
        Text = text;
    }

    /// <summary>The asset's name: its file name without the extension.</summary>
    public string Name { get; }
    /// <summary>The whole text.</summary>
    public string Text { get; }

    /// <summary>The name and the length in characters, for logs.</summary>
    public override string ToString() => $"TextAsset '{Name}' ({Text.Length} characters)";
}
