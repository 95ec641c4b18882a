namespace Dabble.Server.Pictures;

/// <summary>Pictures as files in the data directory's pictures/ folder, which several server processes may share.</summary>
internal sealed class FolderStore(string directory) : IObjectStore
{
    public string Description => "files in " + directory;

    public Task CheckAsync()
    {
        Directory.CreateDirectory(directory);
        return Task.CompletedTask;
    }

    // Readers never see a half-written file: it appears under its name only when complete.
    public async Task WriteAsync(string name, byte[] bytes, string contentType)
    {
        var temporary = TemporaryPath(name);
        try
        {
            await File.WriteAllBytesAsync(temporary, bytes);
            File.Move(temporary, Path.Combine(directory, name));
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    public Task<Stream?> OpenReadAsync(string name, CancellationToken cancel)
    {
        try
        {
            // Shared for deletion: a game deleted while its picture is being sent still goes.
            Stream stream = new FileStream(Path.Combine(directory, name), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024, useAsync: true);
            return Task.FromResult<Stream?>(stream);
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return Task.FromResult<Stream?>(null);
        }
    }

    public Task DeleteAsync(string name)
    {
        File.Delete(Path.Combine(directory, name));
        File.Delete(TemporaryPath(name));
        return Task.CompletedTask;
    }

    // One name is only ever written once, so its temporary file needs no name of its own.
    private string TemporaryPath(string name) => Path.Combine(directory, $".{name}.tmp");
}
