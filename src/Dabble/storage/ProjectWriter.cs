using Dabble.Engine;

namespace Dabble.storage;

/// <summary>
/// Writes one project folder off the frame thread. The frame thread hands over each picture as it
/// reads it back; its PNG is encoded on the thread pool at once, in bands, while the next one is
/// read. <see cref="Finish"/> writes the files through <see cref="ProjectFolderSwap"/> on a worker,
/// so the folder is replaced whole or not at all. No picture is kept once it is encoded.
/// </summary>
public sealed class ProjectWriter
{
    readonly string root, folderName;
    readonly List<(string file, Task<byte[]> data)> files = new();

    public ProjectWriter(string root, string folderName, byte[] description)
    {
        this.root = root;
        this.folderName = folderName;
        files.Add((folderName + ".json", Task.FromResult(description)));
    }

    /// <summary>Starts encoding a picture as the file <paramref name="fileName"/> (without ".png").</summary>
    public void Add(string fileName, CpuImage picture)
    {
        var pixels = picture.Pixels;
        int width = picture.Width, height = picture.Height;
        files.Add((fileName + ".png", PngEncoder.EncodeAsync(pixels, width, height)));
    }

    /// <summary>Starts making a picture on a worker (a thumbnail scaled from another) and encoding it.</summary>
    public void Add(string fileName, Func<CpuImage> make)
    {
        files.Add((fileName + ".png", Task.Run(async () =>
        {
            var picture = make();
            return await PngEncoder.EncodeAsync(picture.Pixels, picture.Width, picture.Height).ConfigureAwait(false);
        })));
    }

    /// <summary>Once every file is added: waits for the encoding, then writes the folder. The error text for the user, or null.</summary>
    public Task<string?> Finish() => Task.Run(async () =>
    {
        ProjectFolderSwap? swap = null;
        try
        {
            Directory.CreateDirectory(root);
            swap = new ProjectFolderSwap(root, folderName);
            foreach (var (file, data) in files) swap.Write(file, await data.ConfigureAwait(false));
            swap.Commit();
            return (string?)null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            swap?.Abandon();
            Log.Error("Saving " + folderName + " failed: " + e.Message);
            return "Could not save the project: " + DataDirectory.Explain(e);
        }
    });
}
