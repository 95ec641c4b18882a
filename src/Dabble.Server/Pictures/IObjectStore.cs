namespace Dabble.Server.Pictures;

/// <summary>
/// Where picture bytes are kept, by name: files in the data directory or objects in an
/// S3-compatible bucket. Names are made by <see cref="PictureStore"/> and never reused.
/// </summary>
internal interface IObjectStore
{
    /// <summary>For the start-up line, e.g. "files in /srv/dabble/pictures".</summary>
    string Description { get; }

    /// <summary>Fails when the store cannot be used, so that a bad setting stops the start and not the first upload.</summary>
    Task CheckAsync();

    /// <summary>Stores the bytes under the name; readers see all of them or nothing.</summary>
    Task WriteAsync(string name, byte[] bytes, string contentType);

    /// <summary>The stored bytes, or null when there is no such object.</summary>
    Task<Stream?> OpenReadAsync(string name, CancellationToken cancel);

    /// <summary>Removes the object (and anything a write of it left behind); a missing one is no error.</summary>
    Task DeleteAsync(string name);
}
