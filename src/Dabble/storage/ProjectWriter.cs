using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;

namespace Dabble.storage;

/// <summary>
/// Writes one project folder off the frame thread. The frame thread hands over each picture as it
/// reads it back; its PNG is encoded on the thread pool at once, in bands, while the next one is
/// read. <see cref="Finish"/> writes the files through <see cref="ProjectFolderSwap"/> on workers,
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
    public void Add(string fileName, CpuImage picture) => Add(fileName, Task.FromResult(picture));

    /// <summary>Encodes a picture still being made on a worker, once it is there.</summary>
    public void Add(string fileName, Task<CpuImage> picture) => files.Add((fileName + ".png", Encode(picture)));

    static async Task<byte[]> Encode(Task<CpuImage> making)
    {
        var picture = await making.ConfigureAwait(false);
        return await PngEncoder.EncodeAsync(picture.Pixels, picture.Width, picture.Height).ConfigureAwait(false);
    }

    static async Task WriteWhenEncoded(ProjectFolderSwap swap, string file, Task<byte[]> data)
    {
        var bytes = await data.ConfigureAwait(false);
        await Task.Run(() => swap.Write(file, bytes)).ConfigureAwait(false);
    }

    /// <summary>Once every file is added: waits for the encoding, then writes the folder. The error text for the user, or null.</summary>
    public Task<string?> Finish() => Task.Run(async () =>
    {
        ProjectFolderSwap? swap = null;
        try
        {
            Directory.CreateDirectory(root);
            swap = new ProjectFolderSwap(root, folderName);
            // Each file is written and flushed as soon as it is encoded, side by side: a flush waits on the disk, not the processor.
            var target = swap;
            await Task.WhenAll(files.Select(f => WriteWhenEncoded(target, f.file, f.data))).ConfigureAwait(false);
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
