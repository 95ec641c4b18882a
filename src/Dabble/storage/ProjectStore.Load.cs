using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine;

namespace Dabble.storage;

public sealed partial class ProjectStore
{
    /// <summary>A project read from its folder and decoded, not yet on the canvas.</summary>
    public sealed class LoadedProject(JsonObject json, ProjectCheck.Plan plan, List<CpuImage> images)
    {
        public JsonObject Json { get; } = json;
        public ProjectCheck.Plan Plan { get; } = plan;
        public List<CpuImage> Images { get; } = images;

        /// <summary>Drops the decoded pictures of a load that is not used.</summary>
        public void Discard()
        {
            foreach (var image in Images) image.Destroy();
        }
    }

    /// <summary>Reads a whole project of this store's root on this thread; see the overload.</summary>
    public string? LoadFullFileFormat(ProjectRecord record) => LoadFullFileFormat(record, Root);

    /// <summary>
    /// Reads a whole project of <paramref name="root"/> (a recovery copy's, say) on this thread and
    /// hands it to the file-loaded callbacks; an error text for the user, or null.
    /// </summary>
    public string? LoadFullFileFormat(ProjectRecord record, string root)
    {
        ProjectFolderSwap.Recover(root);
        var (project, error) = ReadProject(root, record.FolderName);
        if (project == null) return error;
        Apply(record, project);
        return null;
    }

    /// <summary>
    /// Checks (<see cref="ProjectCheck"/>) and decodes the project <paramref name="folderName"/> of
    /// <paramref name="root"/>; touches no state, so it runs off the frame thread. Either the
    /// project or an error text for the user; nothing of the open drawing changes.
    /// </summary>
    public static (LoadedProject? project, string? error) ReadProject(string root, string folderName)
    {
        var images = new List<CpuImage>();
        try
        {
            if (!SafeFileName.IsPlain(folderName)) throw new UnsafeProjectNameException("folder name \"" + folderName + "\"");
            string folder = root + folderName + "/";
            // Read from the disk now: the copy a gallery read earlier may be older than the files.
            var json = ReadDescription(folder + folderName + ".json");
            var plan = ProjectCheck.Run(folder, json);
            // Every layer is decoded when none was refused.
            images.AddRange(DecodeLayers(folder, plan).Select(image => image!));
            Log.Info($"Read project {folderName}: {plan.Layers.Count} layers, canvas {plan.Width}×{plan.Height}, {plan.Pixels} layer pixels");
            var project = new LoadedProject(json, plan, images);
            images = new List<CpuImage>();
            return (project, null);
        }
        catch (Exception e) when (ReasonOf(e) is string reason) { return Failed(folderName, reason, e.Message); }
        finally
        {
            foreach (var image in images) image.Destroy();
        }
    }

    /// <summary>
    /// Whether the project <paramref name="folderName"/> of <paramref name="root"/> would open, from its
    /// description and the headers of its files: the description, or null and why not.
    /// </summary>
    public static (JsonObject? json, string? damage) CheckProject(string root, string folderName)
    {
        JsonObject? json = null;
        try
        {
            if (!SafeFileName.IsPlain(folderName)) throw new UnsafeProjectNameException("folder name \"" + folderName + "\"");
            string folder = root + folderName + "/";
            json = ReadDescription(folder + folderName + ".json");
            ProjectCheck.Run(folder, json);
            return (json, null);
        }
        catch (Exception e) when (ReasonOf(e) is string reason) { return (json, reason); }
    }

    /// <summary>Why a project cannot be opened, for the user, from what reading it threw; null for a fault of the program.</summary>
    static string? ReasonOf(Exception e) => e switch
    {
        DamagedProjectException or UnsafeProjectNameException => e.Message,
        FileRefusedException { Reason: "is missing" } => "its description is missing",
        FileRefusedException refused => "its description " + refused.Reason,
        JsonException => "its description is damaged",
        IOException or UnauthorizedAccessException => "its files could not be read",
        OutOfMemoryException => "it is larger than this computer can hold",
        _ => null,
    };

    static (LoadedProject?, string?) Failed(string folderName, string reason, string detail)
    {
        Log.Error($"Could not open project {folderName}: {reason}" + (detail == reason ? "" : $" ({detail})"));
        return (null, "Could not open the project: " + reason);
    }

    /// <summary>
    /// Decodes every layer file at once, one per worker; the first layer refused (bottom first) is
    /// thrown once all are done, so every picture decoded is in the array for its caller to free.
    /// </summary>
    static CpuImage?[] DecodeLayers(string folder, ProjectCheck.Plan plan)
    {
        var layers = plan.Layers;
        var images = new CpuImage?[layers.Count];
        var failures = new Exception?[layers.Count];
        Parallel.For(0, layers.Count, i =>
        {
            string path = folder + layers[i].FileName + ".png";
            try
            {
                using var picture = ImageFile.Open(path);
                // Checked again: the file may have changed since the check.
                if ((picture.Width, picture.Height) != (layers[i].Width, layers[i].Height))
                    throw new FileRefusedException(path, "changed while the project was opened");
                images[i] = picture.Decode();
            }
            catch (FileRefusedException e)
            {
                failures[i] = new DamagedProjectException("the layer file \"" + layers[i].FileName + ".png\" " + ProjectCheck.LayerReason(e.Reason));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
            {
                failures[i] = e;
            }
        });
        if (failures.FirstOrDefault(f => f != null) is Exception failure)
        {
            foreach (var image in images) image?.Destroy();
            throw failure;
        }
        return images;
    }

    /// <summary>The description as an object; any other top level, a repeated key or broken JSON throws.</summary>
    static JsonObject ReadDescription(string path)
    {
        var text = RegularFile.ReadAllText(path, MaxDescriptionBytes);
        return JsonNode.Parse(text, documentOptions: strictJson) as JsonObject ?? throw new JsonException("the description is not a JSON object");
    }

    /// <summary>Makes a read project the open one and hands it to the file-loaded callbacks; on the frame thread.</summary>
    public void Apply(ProjectRecord record, LoadedProject project)
    {
        var plan = project.Plan;
        FileNamed = true;
        Record = record;
        record.Root = Root;
        record.SetJSON(project.Json);
        (CanvasSizeX, CanvasSizeY) = (plan.Width, plan.Height);
        // The position, when the description has it; an older one names the layer by its id.
        SelectedLayer = project.Json["selected_layer_index"] is JsonNode index && ProjectRecord.IntOf(index) >= 0
            ? ProjectRecord.IntOf(index)
            : ProjectRecord.IntOf(project.Json["selected_layer"]);
        var images = project.Images;
        LayerNames = plan.Layers.Select(l => l.Format.Name).ToList();
        LayerVisible = plan.Layers.Select(l => l.Format.Visible).ToList();
        Format = plan.Layers.Select(l => l.Format).ToList();
        FileLoaded?.Invoke(record, CanvasSizeX, CanvasSizeY, SelectedLayer, images, LayerNames, LayerVisible, Format);
    }
}
