namespace TwinOars.Engine.Content;

/// <summary>A text resource (a translation table, a small data file), named like its file without the extension.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }

    public override string ToString() => $"TextAsset '{Name}' ({Text.Length} characters)";
}
