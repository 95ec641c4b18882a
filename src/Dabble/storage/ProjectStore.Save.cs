using System.Text.Json.Nodes;
using Dabble.Engine;
using Dabble.game;
using Dabble.layers;

namespace Dabble.storage;

public sealed partial class ProjectStore
{
    /// <summary>
    /// Writes the open drawing as the current record's project folder: metadata, one PNG per layer,
    /// the flattened picture (<see cref="Flattened"/>) and the thumbnail. The new folder
    /// replaces the old one only once it is complete. Returns an error text for the user, or null.
    /// </summary>
    public string? SaveFullFileFormat(LayerStack layers)
    {
        if (Record == null) return "There is no project to save";
        if (Flattened == null) return "There is no picture to save";
        var record = Record;
        record.GetFolderName();
        ProjectFolderSwap? swap = null;
        try
        {
            GetPath(record);
            var surfaces = layers.GetLayers();
            var fileNames = LayerFileNames.For(surfaces.Select(l => l.Name).ToList(), record.FolderName);
            var json = BuildJSON(record, layers, fileNames);
            string root = GetPath();
            swap = new ProjectFolderSwap(root, record.FolderName);
            swap.Write(record.FolderName + ".json", System.Text.Encoding.UTF8.GetBytes(json.ToJsonString(jsonOptions)));
            for (int i = 0; i < surfaces.Count; i++)
                swap.Write(fileNames[i] + ".png", surfaces[i].GetTexture2d().EncodePng());
            swap.Write(FileSafeString(record.FolderName) + ".png", Flattened.EncodePng());
            var (tw, th) = ThumbnailSize(Flattened.Width, Flattened.Height);
            var thumbnail = (tw, th) == (Flattened.Width, Flattened.Height) ? Flattened : Flattened.Resized(tw, th);
            swap.Write(record.FolderName + "_tn.png", thumbnail.EncodePng());
            swap.Commit();
            // The record reads back what was written, so record and file agree.
            record.SetJSON(json);
            FileNamed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnsafeProjectNameException)
        {
            swap?.Abandon();
            Log.Error("SaveFullFileFormat failed: " + e.Message);
            return "Could not save the project: " + (e is UnsafeProjectNameException ? e.Message : DataDirectory.Explain(e));
        }
    }

    /// <summary>The metadata of a full save, keys in the order readers have always seen them.</summary>
    static JsonObject BuildJSON(ProjectRecord record, LayerStack layers, List<string> fileNames)
    {
        var obj = new JsonObject();
        UpdateBasicJSON(obj, record);
        obj["thumbnail"] = record.FolderName + "_tn";
        obj["full_image"] = record.FolderName;
        var surfaces = layers.GetLayers();
        obj["width"] = surfaces.Count > 0 ? (int)surfaces[0].Width : layers.Width;
        obj["height"] = surfaces.Count > 0 ? (int)surfaces[0].Height : layers.Height;
        obj["selected_layer"] = layers.GetSelectedLayerID();
        var list = new JsonArray();
        for (int i = 0; i < surfaces.Count; i++)
        {
            var l = surfaces[i];
            list.Add(new JsonObject
            {
                ["name"] = l.Name,
                ["filename"] = fileNames[i],
                ["visible"] = l.Visible,
                ["width"] = (int)l.Width,
                ["height"] = (int)l.Height,
                ["offset_x"] = l.OffsetX,
                ["offset_y"] = l.OffsetY,
            });
        }
        obj["layers"] = list;
        if (GameRound.IsGame)
        {
            obj["game_type"] = (int)GameRound.SavedGameType;
            obj["cats"] = GameRound.GetCatsAsJSONNode();
            obj["constraints"] = GameRound.GetConstraintsAsJSONNode();
        }
        obj["time_elapsed_s"] = record.TimeElapsedS;
        return obj;
    }

    /// <summary>
    /// Height 256 and the width that keeps the aspect (single precision, truncated) when either side
    /// exceeds 256; otherwise unchanged. 1024×768 gives 341×256.
    /// </summary>
    public static (int width, int height) ThumbnailSize(int width, int height)
    {
        if (width <= ThumbnailMaxSize && height <= ThumbnailMaxSize) return (width, height);
        float w = (float)ThumbnailMaxSize / height * width;
        return (Math.Max(1, (int)w), ThumbnailMaxSize);
    }
}
