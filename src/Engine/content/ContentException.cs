namespace TwinOars.Engine.Content;

/// <summary>A load or download that cannot go on; the message says why in one line.</summary>
public sealed class ContentException : Exception
{
    /// <summary>A failure described by <paramref name="message"/> (one line).</summary>
    public ContentException(string message) : base(message) { }
    /// <summary>A failure described by <paramref name="message"/>, caused by <paramref name="inner"/>.</summary>
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
