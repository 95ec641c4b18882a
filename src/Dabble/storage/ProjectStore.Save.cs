using System.Text.Json.Nodes;
using Dabble.Engine.Gpu;
using Dabble.game;
using Dabble.layers;

namespace Dabble.storage;

public sealed partial class ProjectStore
{
    /// <summary>
    /// Starts a full save of the open drawing into the current record's folder: the description is
    /// built now. The caller adds each layer's pixels as it reads them back, with the file names
    /// <see cref="FullSave.LayerFiles"/> gives, and the flattened picture
    /// (<see cref="FullSave.AddFlattened"/>), then finishes the writer and calls
    /// <see cref="CompleteFullSave"/>. Null with an error text when nothing can be saved.
    /// </summary>
    public FullSave? StartFullSave(LayerStack layers, out string? error)
    {
        error = null;
        if (Record == null)
        {
            error = "There is no project to save";
            return null;
        }
        var record = Record;
        if (TimeDrawnS is { } drawn) record.TimeElapsedS = drawn();
        record.GetFolderName();
        record.PlaceIn(Root);
        try { GetPath(record); }
        catch (UnsafeProjectNameException e)
        {
            error = "Could not save the project: " + e.Message;
            return null;
        }
        var fileNames = LayerFileNames.For(layers.GetLayers().Select(l => l.Props.Name).ToList(), record.FolderName);
        var json = BuildJSON(record, layers, fileNames, Round);
        var writer = new ProjectWriter(Root, record.FolderName, System.Text.Encoding.UTF8.GetBytes(json.ToJsonString(jsonOptions)));
        return new FullSave(record, json, fileNames, writer);
    }

    /// <summary>A full save under way: what it writes and where.</summary>
    public sealed record FullSave(ProjectRecord Record, JsonObject Json, List<string> LayerFiles, ProjectWriter Writer)
    {
        /// <summary>The flattened picture of the visible layers (made on a worker), and the thumbnail made from it.</summary>
        public void AddFlattened(Task<CpuImage> flattened)
        {
            Writer.Add(FileSafeString(Record.FolderName), flattened);
            Writer.Add(Record.FolderName + "_tn", Task.Run(async () =>
            {
                var flat = await flattened.ConfigureAwait(false);
                var (tw, th) = ThumbnailSize(flat.Width, flat.Height);
                return (tw, th) == (flat.Width, flat.Height) ? flat : ImageScaler.Scale(flat, tw, th);
            }));
        }
    }

    /// <summary>After the files are on the disk: the record reads back what was written, so record and file agree.</summary>
    public void CompleteFullSave(FullSave save)
    {
        save.Record.SetJSON(save.Json);
        FileNamed = true;
    }

    /// <summary>
    /// Everything a save of the drawing writes, as one value: the description a save would write now
    /// (its canvas and every layer field; the record's own details left out, they are saved by their
    /// dialog, and the selection, which a painter does not count as work), each layer's id and whether
    /// its pixels changed since they were last saved. Work is unsaved when this differs from its value
    /// at the last save or load.
    /// </summary>
    public static string DrawingState(LayerStack layers)
    {
        var record = new ProjectRecord(false);
        var names = LayerFileNames.For(layers.GetLayers().Select(l => l.Props.Name).ToList(), record.FolderName);
        var ids = layers.GetLayers().Select(l => l.Id + (l.IsSaved() ? "" : " changed"));
        var description = BuildJSON(record, layers, names, round: null);
        description.Remove("selected_layer");
        description.Remove("selected_layer_index");
        return description.ToJsonString() + "\n" + string.Join("\n", ids);
    }

    /// <summary>The metadata of a full save, keys in the order readers have always seen them.</summary>
    internal static JsonObject BuildJSON(ProjectRecord record, LayerStack layers, List<string> fileNames, GameRound? round)
    {
        var obj = new JsonObject();
        UpdateBasicJSON(obj, record);
        obj["thumbnail"] = record.FolderName + "_tn";
        obj["full_image"] = record.FolderName;
        var surfaces = layers.GetLayers();
        // The canvas's own size: a layer may be smaller or larger than the canvas.
        obj["width"] = layers.Width;
        obj["height"] = layers.Height;
        // The id is kept for older readers; the position below is what a load uses.
        obj["selected_layer"] = layers.GetSelectedLayerID();
        var list = new JsonArray();
        for (int i = 0; i < surfaces.Count; i++)
        {
            var l = surfaces[i];
            list.Add(new JsonObject
            {
                ["name"] = l.Props.Name,
                ["filename"] = fileNames[i],
                ["visible"] = l.Props.Visible,
                ["width"] = (int)l.Width,
                ["height"] = (int)l.Height,
                ["offset_x"] = l.OffsetX,
                ["offset_y"] = l.OffsetY,
                ["opacity"] = l.Props.Opacity,
                ["transparency_lock"] = l.Props.Locked,
                ["blend_mode"] = l.Props.CompositeOp,
                ["edit_locked"] = l.Props.EditLocked,
            });
        }
        obj["layers"] = list;
        if (round != null)
        {
            obj["game_type"] = (int)GameType.Game1;
            obj["cats"] = round.GetCatsAsJSONNode();
            obj["constraints"] = round.GetConstraintsAsJSONNode();
        }
        // A finished game, now a project, keeps its round: its picture is the game's while others guess it.
        if ((round?.RoundId ?? record.RoundId) is { } roundId) obj["round_id"] = roundId;
        obj["time_elapsed_s"] = record.TimeElapsedS;
        obj["selected_layer_index"] = surfaces.FindIndex(l => l.Id == layers.GetSelectedLayerID());
        return obj;
    }

    /// <summary>
    /// Height 256 and the width that keeps the aspect (single precision, truncated) when either side
    /// exceeds 256; otherwise unchanged. 1024×768 gives 341×256. A width past 1024 is held at 1024
    /// with the height that keeps the aspect, so no canvas shape makes a huge thumbnail.
    /// </summary>
    public static (int width, int height) ThumbnailSize(int width, int height)
    {
        if (width <= ThumbnailMaxSize && height <= ThumbnailMaxSize) return (width, height);
        float w = (float)ThumbnailMaxSize / height * width;
        if (w <= ThumbnailMaxLongSide) return (Math.Max(1, (int)w), ThumbnailMaxSize);
        float h = (float)ThumbnailMaxLongSide / width * height;
        return (ThumbnailMaxLongSide, Math.Max(1, (int)h));
    }
}
