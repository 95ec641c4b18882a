using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using Dabble.Engine.Gpu;

namespace Dabble.storage;

/// <summary>
/// Writes a drawing as an OpenRaster file: the "mimetype" entry first and stored, so other programs
/// can tell the file by its first bytes; then stack.xml, one PNG per layer, the merged picture and a
/// thumbnail of at most 256 pixels a side.
/// </summary>
public static class OpenRasterWriter
{
    public const string MimeType = "image/openraster";
    public const int ThumbnailMaxSide = 256;

    /// <summary>Writes the file through a temporary beside it, so a failed export leaves any older file whole.</summary>
    public static void Write(string path, OpenRasterDrawing drawing, CpuImage merged)
    {
        string temp = path + ".part";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
                Write(file, drawing, merged);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void Write(Stream output, OpenRasterDrawing drawing, CpuImage merged)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var mime = zip.CreateEntry("mimetype", CompressionLevel.NoCompression);
        using (var s = mime.Open()) s.Write(Encoding.ASCII.GetBytes(MimeType));

        var stack = new XElement("stack");
        // stack.xml lists the top layer first.
        for (int i = drawing.Layers.Count - 1; i >= 0; i--)
        {
            var layer = drawing.Layers[i];
            string src = "data/layer" + i.ToString(CultureInfo.InvariantCulture) + ".png";
            Put(zip, src, layer.Image.EncodePng());
            var element = new XElement("layer",
                new XAttribute("name", layer.Name),
                new XAttribute("src", src),
                new XAttribute("x", layer.X),
                new XAttribute("y", layer.Y),
                new XAttribute("opacity", Math.Clamp(layer.Opacity, 0, 1).ToString("0.###", CultureInfo.InvariantCulture)),
                new XAttribute("visibility", layer.Visible ? "visible" : "hidden"),
                new XAttribute("composite-op", layer.CompositeOp));
            if (layer.AlphaPreserve) element.Add(new XAttribute("alpha-preserve", "true"));
            if (layer.EditLocked) element.Add(new XAttribute("edit-locked", "true"));
            if (layer.Selected) element.Add(new XAttribute("selected", "true"));
            stack.Add(element);
        }
        var image = new XElement("image",
            new XAttribute("version", "0.0.3"),
            new XAttribute("w", drawing.Width),
            new XAttribute("h", drawing.Height),
            stack);
        var xml = new XDocument(new XDeclaration("1.0", "UTF-8", null), image);
        using (var s = zip.CreateEntry("stack.xml", CompressionLevel.Optimal).Open())
        using (var writer = new StreamWriter(s, new UTF8Encoding(false)))
            xml.Save(writer);

        Put(zip, "mergedimage.png", merged.EncodePng());
        var (tw, th) = ThumbnailSize(merged.Width, merged.Height);
        var thumbnail = (tw, th) == (merged.Width, merged.Height) ? merged : ImageScaler.Scale(merged, tw, th);
        Put(zip, "Thumbnails/thumbnail.png", thumbnail.EncodePng());
    }

    /// <summary>The picture's size scaled down, keeping its shape, until neither side exceeds 256.</summary>
    public static (int width, int height) ThumbnailSize(int width, int height)
    {
        if (width <= ThumbnailMaxSide && height <= ThumbnailMaxSide) return (width, height);
        double scale = (double)ThumbnailMaxSide / Math.Max(width, height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    // PNG data is compressed already; storing it again deflated only costs time.
    static void Put(ZipArchive zip, string name, byte[] data)
    {
        using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
        s.Write(data);
    }
}
