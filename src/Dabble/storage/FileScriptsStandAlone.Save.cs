using System.Text.Json.Nodes;
using Dabble.Engine;
using Dabble.layers;
using Dabble.scene;

namespace Dabble.storage;

public sealed partial class FileScriptsStandAlone
{
    /// <summary>
    /// Writes the open drawing as the current record's project folder: metadata, one PNG per layer,
    /// the flattened picture (<see cref="image_composted"/>) and the thumbnail. The new folder
    /// replaces the old one only once it is complete. Returns an error text for the user, or null.
    /// </summary>
    public string? SaveFullFileFormat(LayersNew layers)
    {
        if (image_file_info == null) return "There is no project to save";
        if (image_composted == null) return "There is no picture to save";
        var record = image_file_info;
        record.GetFolderName();
        ProjectFolderSwap? swap = null;
        try
        {
            GetPath(record);
            var surfaces = layers.GetLayers();
            var file_names = LayerFileNames.For(surfaces.Select(l => l.name).ToList(), record.folder_name);
            var json = BuildJSON(record, layers, file_names);
            string root = GetPath();
            swap = new ProjectFolderSwap(root, record.folder_name);
            swap.Write(record.folder_name + ".json", System.Text.Encoding.UTF8.GetBytes(json.ToJsonString(json_options)));
            for (int i = 0; i < surfaces.Count; i++)
                swap.Write(file_names[i] + ".png", surfaces[i].GetTexture2d().EncodePng());
            swap.Write(FileSafeString(record.folder_name) + ".png", image_composted.EncodePng());
            var (tw, th) = ThumbnailSize(image_composted.Width, image_composted.Height);
            var thumbnail = (tw, th) == (image_composted.Width, image_composted.Height) ? image_composted : image_composted.Resized(tw, th);
            swap.Write(record.folder_name + "_tn.png", thumbnail.EncodePng());
            swap.Commit();
            // The record reads back what was written, so record and file agree.
            record.SetJSON(json);
            file_named = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnsafeProjectNameException)
        {
            swap?.Abandon();
            Log.Error("SaveFullFileFormat failed: " + e.Message);
            return "Could not save the project: " + e.Message;
        }
    }

    /// <summary>The metadata of a full save, keys in the order readers have always seen them.</summary>
    static JsonObject BuildJSON(ImageFileInfo record, LayersNew layers, List<string> file_names)
    {
        var obj = new JsonObject();
        UpdateBasicJSON(obj, record);
        obj["thumbnail"] = record.folder_name + "_tn";
        obj["full_image"] = record.folder_name;
        var surfaces = layers.GetLayers();
        obj["width"] = surfaces.Count > 0 ? (int)surfaces[0].width : layers.width;
        obj["height"] = surfaces.Count > 0 ? (int)surfaces[0].height : layers.height;
        obj["selected_layer"] = layers.GetSelectedLayerID();
        var list = new JsonArray();
        for (int i = 0; i < surfaces.Count; i++)
        {
            var l = surfaces[i];
            list.Add(new JsonObject
            {
                ["name"] = l.name,
                ["filename"] = file_names[i],
                ["visible"] = l.visible,
                ["width"] = (int)l.width,
                ["height"] = (int)l.height,
                ["offset_x"] = l.offset_x,
                ["offset_y"] = l.offset_y,
            });
        }
        obj["layers"] = list;
        if (StaticToDrawing.IS_GAME)
        {
            obj["game_type"] = StaticToDrawing.GAME_TYPE;
            obj["cats"] = StaticToDrawing.GetCatsAsJSONNode();
            obj["constraints"] = StaticToDrawing.GetConstraintsAsJSONNode();
        }
        obj["time_elapsed_s"] = record.time_elapsed_s;
        return obj;
    }

    /// <summary>
    /// Height 256 and the width that keeps the aspect (single precision, truncated) when either side
    /// exceeds 256; otherwise unchanged. 1024×768 gives 341×256.
    /// </summary>
    public static (int width, int height) ThumbnailSize(int width, int height)
    {
        if (width <= THUMBNAIL_MAX_SIZE && height <= THUMBNAIL_MAX_SIZE) return (width, height);
        float w = (float)THUMBNAIL_MAX_SIZE / height * width;
        return (Math.Max(1, (int)w), THUMBNAIL_MAX_SIZE);
    }
}
