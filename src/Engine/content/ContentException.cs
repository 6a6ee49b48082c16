namespace TwinOars.Engine.Content;

/// <summary>A load or download that cannot go on; the message says why in one line.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
