namespace TwinOars.Engine.Content;

/// <summary>Where content files come from: the bundled folder or a web address. Called off the main thread.</summary>
public interface IContentSource
{
    /// <summary>Shown in messages: the folder or the base address.</summary>
    string Description { get; }

    /// <summary>
    /// The bytes of one catalog file (its path already checked), at most <paramref name="maxBytes"/> long.
    /// Throws <see cref="ContentException"/> when the file is missing or cannot be fetched.
    /// </summary>
    Task<byte[]> FetchAsync(ContentFile file, long maxBytes, CancellationToken cancel);
}
