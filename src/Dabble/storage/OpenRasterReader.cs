using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Dabble.Engine.Gpu;

namespace Dabble.storage;

/// <summary>
/// Reads an OpenRaster file into a flat list of layers, bottom first. Nested stacks are unfolded:
/// a layer inside them takes their offsets added to its own, their opacity multiplied into its own,
/// and is hidden when any of them is. Nothing is unpacked to the disk, and the canvas, the number of
/// layers and every layer's size (from its header) are checked against <see cref="CanvasLimits"/>
/// before any layer is decoded.
/// </summary>
public static class OpenRasterReader
{
    // Far beyond any real stack.xml, and a layer PNG of the largest canvas; a file asking for more is refused.
    const long MaxXmlBytes = 16L << 20;
    const long MaxImageBytes = 1L << 30;

    public static OpenRasterDrawing Read(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OpenRasterException("the file could not be read: " + e.Message);
        }
    }

    public static OpenRasterDrawing Read(Stream input)
    {
        var layers = new List<OpenRasterLayer>();
        try
        {
            using var zip = new ZipArchive(input, ZipArchiveMode.Read, leaveOpen: true);
            var mime = zip.GetEntry("mimetype");
            if (mime != null && Encoding.ASCII.GetString(ReadEntry(mime, 256)).Trim() != OpenRasterWriter.MimeType)
                throw new OpenRasterException("it is not an OpenRaster file");
            var stackEntry = zip.GetEntry("stack.xml") ?? throw new OpenRasterException("it has no stack.xml");
            var xml = ParseXml(ReadEntry(stackEntry, MaxXmlBytes));
            var image = xml.Root;
            if (image?.Name.LocalName != "image") throw new OpenRasterException("its stack.xml has no image");
            int width = IntAttr(image, "w", 0), height = IntAttr(image, "h", 0);
            if (width <= 0 || height <= 0) throw new OpenRasterException("it gives no canvas size");
            if (CanvasLimits.Check(width, height) is string tooLarge)
                throw new OpenRasterException($"its canvas of {width} × {height} pixels is {tooLarge}");
            var root = image.Element("stack") ?? throw new OpenRasterException("its stack.xml has no stack");
            var listed = new List<Listed>();
            ReadStack(root, 0, 0, 1, true, listed);
            if (listed.Count == 0) throw new OpenRasterException("it holds no layers");
            if (listed.Count > CanvasLimits.MaxLayers)
                throw new OpenRasterException($"it has more than the {CanvasLimits.MaxLayers} layers a project may have");
            // Sizes from the headers first: a file too large to open is refused before it takes the memory.
            var pictures = listed.Select(l => Picture(zip, l.Src)).ToList();
            long pixels = pictures.Sum(p => (long)p.Width * p.Height);
            if (pixels > CanvasLimits.MaxPixels)
                throw new OpenRasterException($"its layers hold {CanvasLimits.Millions(pixels)} million pixels, {CanvasLimits.TooManyPixels}");
            for (int i = 0; i < listed.Count; i++) layers.Add(Decode(listed[i], pictures[i].Data, i));
            // Read top first; Dabble keeps the bottom first.
            layers.Reverse();
            var drawing = new OpenRasterDrawing(width, height, layers);
            layers = [];
            return drawing;
        }
        catch (InvalidDataException)
        {
            throw new OpenRasterException("it is not a zip archive, or a damaged one");
        }
        catch (XmlException e)
        {
            throw new OpenRasterException("its stack.xml is damaged: " + e.Message);
        }
        finally
        {
            foreach (var l in layers) l.Image.Destroy();
        }
    }

    static XDocument ParseXml(byte[] data)
    {
        // No document type, so no entity can expand or reach outside the file.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new MemoryStream(data), settings);
        return XDocument.Load(reader);
    }

    /// <summary>A layer as stack.xml lists it, its place and look already unfolded from its stacks.</summary>
    sealed record Listed(string? Name, string Src, int X, int Y, float Opacity, bool Visible, bool AlphaPreserve);

    static void ReadStack(XElement stack, int x, int y, float opacity, bool visible, List<Listed> into)
    {
        foreach (var child in stack.Elements())
        {
            int cx = x + IntAttr(child, "x", 0), cy = y + IntAttr(child, "y", 0);
            float co = opacity * Opacity(child);
            bool cv = visible && (string?)child.Attribute("visibility") != "hidden";
            if (child.Name.LocalName == "stack") ReadStack(child, cx, cy, co, cv, into);
            else if (child.Name.LocalName == "layer")
            {
                string src = (string?)child.Attribute("src") ?? throw new OpenRasterException("a layer names no picture");
                into.Add(new Listed((string?)child.Attribute("name"), src, cx, cy, co, cv, (string?)child.Attribute("alpha-preserve") == "true"));
            }
            // A layer count this large would only be an attack; stop reading before the list grows.
            if (into.Count > CanvasLimits.MaxLayers) return;
        }
    }

    /// <summary>A layer's PNG or JPEG bytes and the size its header gives.</summary>
    static (byte[] Data, int Width, int Height) Picture(ZipArchive zip, string src)
    {
        var entry = zip.GetEntry(src) ?? throw new OpenRasterException($"the layer picture \"{src}\" is missing");
        var data = ReadEntry(entry, MaxImageBytes);
        var (w, h) = CpuImage.SizeOf(data) ?? throw new OpenRasterException($"the layer picture \"{src}\" is damaged");
        if (CanvasLimits.Check(w, h) is string tooLarge)
            throw new OpenRasterException($"the layer picture \"{src}\" is {w} × {h} pixels, {tooLarge}");
        return (data, w, h);
    }

    static OpenRasterLayer Decode(Listed layer, byte[] data, int index)
    {
        var image = CpuImage.Decode(data) ?? throw new OpenRasterException($"the layer picture \"{layer.Src}\" is damaged");
        string name = layer.Name ?? "Layer " + (index + 1).ToString(CultureInfo.InvariantCulture);
        return new OpenRasterLayer(name, image, layer.X, layer.Y, layer.Opacity, layer.Visible, layer.AlphaPreserve);
    }

    static byte[] ReadEntry(ZipArchiveEntry entry, long limit)
    {
        if (entry.Length > limit) throw new OpenRasterException($"\"{entry.FullName}\" is too large");
        using var s = entry.Open();
        var buffer = new MemoryStream();
        // The length in the archive may lie; the copy stops at the limit all the same.
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) throw new OpenRasterException($"\"{entry.FullName}\" is too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static int IntAttr(XElement e, string name, int fallback)
    {
        string? text = (string?)e.Attribute(name);
        if (text == null) return fallback;
        // Some programs write offsets with a fraction; the pixel grid takes the nearest.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || Math.Abs(v) > 1e7)
            throw new OpenRasterException($"its stack.xml has a bad {name}=\"{text}\"");
        return (int)Math.Round(v);
    }

    static float Opacity(XElement e)
    {
        string? text = (string?)e.Attribute("opacity");
        if (text == null) return 1;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 1;
    }
}
