using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Dabble.Engine;

namespace Dabble.storage;

/// <summary>
/// Reads an OpenRaster file into a flat list of layers, bottom first. Nested stacks are unfolded:
/// a layer inside them takes their offsets added to its own, their opacity multiplied into its own,
/// and is hidden when any of them is. Nothing is unpacked to the disk.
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
            if (width > ProjectStore.MaxCanvasSize || height > ProjectStore.MaxCanvasSize)
                throw new OpenRasterException($"its canvas of {width} × {height} is larger than {ProjectStore.MaxCanvasSize} a side");
            var root = image.Element("stack") ?? throw new OpenRasterException("its stack.xml has no stack");
            ReadStack(zip, root, 0, 0, 1, true, layers);
            if (layers.Count == 0) throw new OpenRasterException("it holds no layers");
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

    static void ReadStack(ZipArchive zip, XElement stack, int x, int y, float opacity, bool visible, List<OpenRasterLayer> into)
    {
        foreach (var child in stack.Elements())
        {
            int cx = x + IntAttr(child, "x", 0), cy = y + IntAttr(child, "y", 0);
            float co = opacity * Opacity(child);
            bool cv = visible && (string?)child.Attribute("visibility") != "hidden";
            if (child.Name.LocalName == "stack") ReadStack(zip, child, cx, cy, co, cv, into);
            else if (child.Name.LocalName == "layer") into.Add(ReadLayer(zip, child, cx, cy, co, cv, into.Count));
        }
    }

    static OpenRasterLayer ReadLayer(ZipArchive zip, XElement layer, int x, int y, float opacity, bool visible, int index)
    {
        string src = (string?)layer.Attribute("src") ?? throw new OpenRasterException("a layer names no picture");
        var entry = zip.GetEntry(src) ?? throw new OpenRasterException($"the layer picture \"{src}\" is missing");
        var image = CpuImage.Decode(ReadEntry(entry, MaxImageBytes)) ?? throw new OpenRasterException($"the layer picture \"{src}\" is damaged");
        if (image.Width > ProjectStore.MaxCanvasSize || image.Height > ProjectStore.MaxCanvasSize)
        {
            image.Destroy();
            throw new OpenRasterException($"the layer picture \"{src}\" is larger than {ProjectStore.MaxCanvasSize} a side");
        }
        string name = (string?)layer.Attribute("name") ?? "Layer " + (index + 1).ToString(CultureInfo.InvariantCulture);
        bool alphaPreserve = (string?)layer.Attribute("alpha-preserve") == "true";
        return new OpenRasterLayer(name, image, x, y, opacity, visible, alphaPreserve);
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
