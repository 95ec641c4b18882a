using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine;

namespace Dabble.storage;

public sealed partial class ProjectStore
{
    /// <summary>
    /// Reads a whole project and hands it to the file-loaded callbacks. Every layer file is read and
    /// decoded first: a missing or broken file or malformed metadata gives an error text for the
    /// user, no callback runs and nothing of the current drawing changes. Returns null on success.
    /// </summary>
    public string? LoadFullFileFormat(ProjectRecord record) => LoadFullFileFormat(record, GetPath());

    /// <summary>The same from another root than the one in force (a recovery copy).</summary>
    public string? LoadFullFileFormat(ProjectRecord record, string root)
    {
        var images = new List<CpuImage>();
        try
        {
            if (!SafeFileName.IsPlain(record.FolderName)) throw new UnsafeProjectNameException("folder name \"" + record.FolderName + "\"");
            string folder = root + record.FolderName + "/";
            ProjectFolderSwap.Recover(root);
            // Read from the disk now: the copy a gallery read earlier may be older than the files.
            if (LoadJSON(record.FolderName, root) is not JsonObject json) return "Could not open the project: its description is damaged";
            if (json["layers"] is not JsonArray elements || elements.Count == 0)
                return "Could not open the project: its description lists no layers";
            var names = new List<string>();
            var visible = new List<bool>();
            var formats = new List<LayerFormat>();
            var files = new List<string>();
            foreach (var element in elements)
            {
                if (element is not JsonObject layer) return "Could not open the project: its description is damaged";
                string? file = ProjectRecord.TextOf(layer["filename"]);
                if (!SafeFileName.IsPlain(file)) throw new UnsafeProjectNameException("layer file name \"" + file + "\"");
                files.Add(file!);
            }
            var decoded = DecodeLayers(folder, files);
            images.AddRange(decoded.OfType<CpuImage>());
            for (int i = 0; i < files.Count; i++)
            {
                if (!File.Exists(folder + files[i] + ".png")) return "Could not open the project: the layer file \"" + files[i] + ".png\" is missing";
                if (decoded[i] == null) return "Could not open the project: the layer file \"" + files[i] + ".png\" is damaged";
                var format = new LayerFormat(elements[i]!);
                if (!UsableSize(format.Width) || !UsableSize(format.Height)) return "Could not open the project: its description is damaged";
                names.Add(format.Name);
                visible.Add(format.Visible);
                formats.Add(format);
            }

            int width = ProjectRecord.IntOf(json["width"]), height = ProjectRecord.IntOf(json["height"]);
            // A description without a usable size takes the bottom layer's.
            if (width <= 0 || height <= 0) (width, height) = (images[0].Width, images[0].Height);
            if (!UsableSize(width) || !UsableSize(height)) return "Could not open the project: its description is damaged";

            FileNamed = true;
            Record = record;
            record.SetJSON(json);
            (CanvasSizeX, CanvasSizeY) = (width, height);
            // The position, when the description has it; an older one names the layer by its id.
            SelectedLayer = json["selected_layer_index"] is JsonNode index && ProjectRecord.IntOf(index) >= 0
                ? ProjectRecord.IntOf(index)
                : ProjectRecord.IntOf(json["selected_layer"]);
            Layers = images;
            LayerNames = names;
            LayerVisible = visible;
            Format = formats;
            images = new List<CpuImage>();
            foreach (var callback in fileLoadedDelegate.ToArray())
                callback(record, CanvasSizeX, CanvasSizeY, SelectedLayer, Layers, LayerNames, LayerVisible, Format);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LoadFullFileFormat: " + e.Message);
            return "Could not open the project: its files could not be read";
        }
        catch (JsonException e)
        {
            Log.Error("LoadFullFileFormat: " + e.Message);
            return "Could not open the project: its description is damaged";
        }
        catch (UnsafeProjectNameException e)
        {
            Log.Error("LoadFullFileFormat: " + e.Message);
            return "Could not open the project: " + e.Message;
        }
        finally
        {
            foreach (var image in images) image.Destroy();
        }
    }

    /// <summary>Reads and decodes every layer file at once, one per worker; null for a file that is missing or no picture.</summary>
    static CpuImage?[] DecodeLayers(string folder, List<string> files)
    {
        var images = new CpuImage?[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            string path = folder + files[i] + ".png";
            if (File.Exists(path)) images[i] = CpuImage.Decode(File.ReadAllBytes(path));
        });
        return images;
    }

    /// <summary>0 (the canvas size) up to the largest canvas the app makes; anything else no layer can be made of.</summary>
    static bool UsableSize(int size) => size is >= 0 and <= MaxCanvasSize;
}
