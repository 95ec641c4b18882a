using System.Text.Json.Nodes;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;

namespace Dabble.storage;

/// <summary>
/// Checks a project folder before any of its pictures is decoded: the description's shape and
/// limits (layer count, each side, the pixels of all layers against <see cref="CanvasLimits"/>),
/// then every layer file: a plain file directly in the folder, a PNG whose header gives the size
/// the description says. Reads only headers, so the gallery runs it for every project it lists.
/// </summary>
public static class ProjectCheck
{
    /// <summary>One layer to decode: its file and the size its picture must have.</summary>
    public sealed record LayerPlan(string FileName, ProjectStore.LayerFormat Format, int Width, int Height);

    /// <summary>What loading the project will make: the canvas and its layers, bottom first.</summary>
    public sealed record Plan(int Width, int Height, IReadOnlyList<LayerPlan> Layers)
    {
        public long Pixels => Layers.Sum(l => (long)l.Width * l.Height);
    }

    /// <summary>The project folder <paramref name="folder"/> (ending in "/") with its description checked; throws <see cref="DamagedProjectException"/>.</summary>
    public static Plan Run(string folder, JsonObject json)
    {
        CheckFolder(folder);
        var layers = Layers(json);
        if (ProjectRecord.IsGame(json)) CheckGame(json);
        int width = ProjectRecord.IntOf(json["width"]), height = ProjectRecord.IntOf(json["height"]);
        if (width < 0 || height < 0) throw new DamagedProjectException("its description is damaged");
        // What the description asks for is refused before any file is opened, when it gives the canvas size.
        if (width > 0 && height > 0) CheckSizes(width, height, layers.Select(l => l.format));

        // Headers only: nothing of a picture is decoded here.
        var sizes = new List<(int w, int h)>();
        foreach (var (file, _) in layers)
        {
            using var picture = OpenLayer(folder, file);
            sizes.Add((picture.Width, picture.Height));
        }
        // A description without a usable size takes the bottom layer's.
        if (width == 0 || height == 0)
        {
            (width, height) = sizes[0];
            CheckSizes(width, height, layers.Select(l => l.format));
        }

        var plan = new List<LayerPlan>();
        for (int i = 0; i < layers.Count; i++)
        {
            var (file, format) = layers[i];
            var (w, h) = SizeOf(format, width, height);
            if (sizes[i] != (w, h))
                throw new DamagedProjectException($"the layer file \"{file}.png\" is {sizes[i].w} × {sizes[i].h} pixels where its description says {w} × {h}");
            plan.Add(new LayerPlan(file, format, w, h));
        }
        return new Plan(width, height, plan);
    }

    /// <summary>A layer of size 0 has the canvas's size.</summary>
    static (int w, int h) SizeOf(ProjectStore.LayerFormat format, int width, int height) =>
        format.Width != 0 && format.Height != 0 ? (format.Width, format.Height) : (width, height);

    /// <summary>The canvas within the limits, and all layers together within the pixels the machine can hold.</summary>
    static void CheckSizes(int width, int height, IEnumerable<ProjectStore.LayerFormat> formats)
    {
        if (CanvasLimits.Check(width, height) is string canvas) throw new DamagedProjectException($"its canvas of {width} × {height} pixels is {canvas}");
        long pixels = formats.Sum(f => { var (w, h) = SizeOf(f, width, height); return (long)w * h; });
        if (pixels > CanvasLimits.MaxPixels)
            throw new DamagedProjectException($"its layers hold {CanvasLimits.Millions(pixels)} million pixels, {CanvasLimits.TooManyPixels}");
    }

    /// <summary>The folder itself, not a link to a folder somewhere else.</summary>
    static void CheckFolder(string folder)
    {
        var info = new DirectoryInfo(folder.TrimEnd('/'));
        if (info.LinkTarget != null) throw new DamagedProjectException("its folder is a link to another place");
        if (!info.Exists) throw new DamagedProjectException("its folder is missing");
    }

    /// <summary>The layer entries, each an object with a plain file name and sizes within the limits.</summary>
    static List<(string file, ProjectStore.LayerFormat format)> Layers(JsonObject json)
    {
        if (json["layers"] is not JsonArray elements || elements.Count == 0) throw new DamagedProjectException("its description lists no layers");
        if (elements.Count > CanvasLimits.MaxLayers)
            throw new DamagedProjectException($"its description lists {elements.Count} layers, more than the {CanvasLimits.MaxLayers} a project may have");
        var result = new List<(string, ProjectStore.LayerFormat)>();
        foreach (var element in elements)
        {
            if (element is not JsonObject layer) throw new DamagedProjectException("its description is damaged");
            string? file = ProjectRecord.TextOf(layer["filename"]);
            if (!SafeFileName.IsPlain(file)) throw new DamagedProjectException("it has an unsafe layer file name \"" + file + "\"");
            var format = new ProjectStore.LayerFormat(layer);
            if (format.Width < 0 || format.Height < 0) throw new DamagedProjectException("its description is damaged");
            if (format.Width > CanvasLimits.MaxSide || format.Height > CanvasLimits.MaxSide)
                throw new DamagedProjectException($"its description asks for a layer of {format.Width} × {format.Height} pixels, larger than {CanvasLimits.MaxSide} a side");
            result.Add((file!, format));
        }
        return result;
    }

    /// <summary>A game's topics are objects with ids and its constraints one object, or the round cannot be restored.</summary>
    static void CheckGame(JsonObject json)
    {
        var cats = json["cats"];
        bool catsRead = cats is null || cats is JsonArray list && list.All(c => c is JsonObject);
        if (!catsRead || json["constraints"] is not (null or JsonObject)) throw new DamagedProjectException("its game topic is damaged");
    }

    static ImageFile OpenLayer(string folder, string file)
    {
        ImageFile picture;
        try { picture = ImageFile.Open(folder + file + ".png"); }
        catch (FileRefusedException e) { throw new DamagedProjectException("the layer file \"" + file + ".png\" " + LayerReason(e.Reason)); }
        if (!picture.IsPng)
        {
            picture.Dispose();
            throw new DamagedProjectException("the layer file \"" + file + ".png\" is damaged");
        }
        return picture;
    }

    /// <summary>A layer file that holds no picture is "damaged", as the user has always been told.</summary>
    public static string LayerReason(string reason) => reason == "is not a PNG or JPEG picture" ? "is damaged" : reason;
}

/// <summary>A project that cannot be opened; the message completes "Could not open the project: ".</summary>
public sealed class DamagedProjectException(string reason) : Exception(reason);
