using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;

namespace Dabble.storage;

/// <summary>
/// Reads an OpenRaster file into a flat list of layers, bottom first. Nested stacks are unfolded:
/// a layer inside them takes their offsets added to its own, their opacity multiplied into its own,
/// and is hidden when any of them is. Nothing is unpacked to the disk, and the canvas, the number of
/// layers and every layer's size (from its header) are checked against <see cref="CanvasLimits"/>
/// before any layer is decoded. Stacks nest at most <see cref="MaxDepth"/> deep, and each picture
/// entry is inflated once, to no more than its header's size can need, however many layers name it.
/// </summary>
public static class OpenRasterReader
{
    // Far beyond any real stack.xml; a file asking for more is refused.
    const long MaxXmlBytes = 16L << 20;

    /// <summary>The deepest stacks nest inside the root stack; far beyond any drawing a person makes.</summary>
    public const int MaxDepth = 64;

    /// <summary>Enough of an entry for any PNG or JPEG header (a JPEG's may follow its metadata).</summary>
    const int HeaderBytes = 256 << 10;

    /// <summary>The most one layer picture may hold: a PNG of 16 bits a channel compresses no worse than its pixels, plus room for metadata.</summary>
    static long MaxEntryBytes(int width, int height) => Math.Min((long)width * height * 8 + height + (16L << 20), 1L << 30);

    public static OpenRasterDrawing Read(string path)
    {
        try
        {
            // A named pipe or a device would block the reader for good.
            using var file = RegularFile.OpenRead(path, long.MaxValue);
            return Read(file);
        }
        catch (FileRefusedException e)
        {
            throw new OpenRasterException("the file " + e.Reason);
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
            ReadStack(root, new Place(0, 0, 1, true), 0, listed);
            if (listed.Count == 0) throw new OpenRasterException("it holds no layers");
            if (listed.Count > CanvasLimits.MaxLayers)
                throw new OpenRasterException($"it has more than the {CanvasLimits.MaxLayers} layers a project may have");
            // Sizes from the headers first: a file too large to open is refused before it takes the memory.
            var sizes = listed.Select(l => l.Src).Distinct().ToDictionary(src => src, src => HeaderSize(zip, src));
            long pixels = listed.Sum(l => (long)sizes[l.Src].Width * sizes[l.Src].Height);
            if (pixels > CanvasLimits.MaxPixels)
                throw new OpenRasterException($"its layers hold {CanvasLimits.Millions(pixels)} million pixels, {CanvasLimits.TooManyPixels}");
            layers.AddRange(Decode(zip, listed, sizes));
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
        // A first pass reads the nesting alone, so a file of a million nested elements is refused before a tree is built of it.
        using (var scan = XmlReader.Create(new MemoryStream(data), settings))
            while (scan.Read())
                if (scan.Depth > MaxDepth + 2) throw TooDeep();
        using var reader = XmlReader.Create(new MemoryStream(data), settings);
        return XDocument.Load(reader);
    }

    static OpenRasterException TooDeep() => new($"its stacks are nested more than {MaxDepth} deep");

    /// <summary>A layer as stack.xml lists it, its place and look already unfolded from its stacks.</summary>
    sealed record Listed(string? Name, string Src, int X, int Y, float Opacity, bool Visible, bool AlphaPreserve,
        string CompositeOp, bool EditLocked, bool Selected);

    /// <summary>What the stacks around an element add up to: its offset, opacity and visibility.</summary>
    readonly record struct Place(int X, int Y, float Opacity, bool Visible);

    /// <summary>The layers of <paramref name="stack"/>, <paramref name="depth"/> stacks inside the root one.</summary>
    static void ReadStack(XElement stack, Place around, int depth, List<Listed> into)
    {
        if (depth > MaxDepth) throw TooDeep();
        foreach (var child in stack.Elements())
        {
            var place = new Place(around.X + IntAttr(child, "x", 0), around.Y + IntAttr(child, "y", 0),
                around.Opacity * Opacity(child), around.Visible && (string?)child.Attribute("visibility") != "hidden");
            if (child.Name.LocalName == "stack") ReadStack(child, place, depth + 1, into);
            else if (child.Name.LocalName == "layer")
            {
                string src = (string?)child.Attribute("src") ?? throw new OpenRasterException("a layer names no picture");
                into.Add(new Listed((string?)child.Attribute("name"), src, place.X, place.Y, place.Opacity, place.Visible, IsTrue(child, "alpha-preserve"),
                    (string?)child.Attribute("composite-op") ?? OpenRasterLayer.Normal, IsTrue(child, "edit-locked"), IsTrue(child, "selected")));
            }
            // A layer count this large would only be an attack; stop reading before the list grows.
            if (into.Count > CanvasLimits.MaxLayers) return;
        }
    }

    static ZipArchiveEntry Entry(ZipArchive zip, string src) =>
        zip.GetEntry(src) ?? throw new OpenRasterException($"the layer picture \"{src}\" is missing");

    /// <summary>The size a layer picture's header gives, from the start of its entry alone.</summary>
    static (int Width, int Height) HeaderSize(ZipArchive zip, string src)
    {
        var (w, h) = CpuImage.SizeOf(ReadStart(Entry(zip, src), HeaderBytes)) ?? throw new OpenRasterException($"the layer picture \"{src}\" is damaged");
        if (CanvasLimits.Check(w, h) is string tooLarge)
            throw new OpenRasterException($"the layer picture \"{src}\" is {w} × {h} pixels, {tooLarge}");
        return (w, h);
    }

    /// <summary>
    /// Each picture inflated and decoded once, then dropped; a second layer naming it gets a copy of
    /// its pixels. Top first, as listed.
    /// </summary>
    static List<OpenRasterLayer> Decode(ZipArchive zip, List<Listed> listed, Dictionary<string, (int Width, int Height)> sizes)
    {
        var images = new CpuImage?[listed.Count];
        try
        {
            foreach (var (src, (w, h)) in sizes)
            {
                var data = ReadEntry(Entry(zip, src), MaxEntryBytes(w, h));
                CpuImage image;
                try
                {
                    using var picture = ImageFile.FromBytes(data, src);
                    if ((picture.Width, picture.Height) != (w, h)) throw new OpenRasterException($"the layer picture \"{src}\" is damaged");
                    image = picture.Decode();
                }
                catch (FileRefusedException e)
                {
                    throw new OpenRasterException($"the layer picture \"{src}\" {LayerReason(e.Reason)}");
                }
                bool first = true;
                for (int i = 0; i < listed.Count; i++)
                {
                    if (listed[i].Src != src) continue;
                    images[i] = first ? image : image.Clone();
                    first = false;
                }
            }
            var layers = new List<OpenRasterLayer>();
            for (int i = 0; i < listed.Count; i++)
            {
                var layer = listed[i];
                string name = layer.Name ?? "Layer " + (i + 1).ToString(CultureInfo.InvariantCulture);
                layers.Add(new OpenRasterLayer(name, images[i]!, layer.X, layer.Y, layer.Opacity, layer.Visible, layer.AlphaPreserve,
                    layer.CompositeOp, layer.EditLocked, layer.Selected));
            }
            images = [];
            return layers;
        }
        finally
        {
            foreach (var image in images) image?.Destroy();
        }
    }

    /// <summary>A picture that holds none is "damaged", as for a project's layer.</summary>
    static string LayerReason(string reason) => reason == "is not a PNG or JPEG picture" ? "is damaged" : reason;

    /// <summary>At most the first <paramref name="count"/> bytes of an entry.</summary>
    static byte[] ReadStart(ZipArchiveEntry entry, int count)
    {
        using var s = entry.Open();
        var buffer = new byte[count];
        int n = s.ReadAtLeast(buffer, count, throwOnEndOfStream: false);
        return buffer[..n];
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

    static bool IsTrue(XElement e, string name) => (string?)e.Attribute(name) == "true";

    static float Opacity(XElement e)
    {
        string? text = (string?)e.Attribute("opacity");
        if (text == null) return 1;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 1;
    }
}
