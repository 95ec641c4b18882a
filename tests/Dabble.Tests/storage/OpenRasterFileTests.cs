/*
 * Checks the OpenRaster writer and reader, mostly on byte arrays in memory. One test takes written
 * bytes apart with ZipArchive and XDocument, so a mistake shared by writer and reader still shows;
 * another sends them back through the reader. HandMade builds a file without the writer, and
 * Rebuilt copies it with entries swapped, added or dropped to make the inputs that must be
 * refused. The drawing lists its layers bottom first while stack.xml lists them top first, and the
 * expected values depend on that reversal. OpenRasterProjectTests opens HandMade too, so a change
 * to it affects both classes.
 */
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.storage;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.storage;

/// <summary>OpenRaster files as other programs read and write them, without a window.</summary>
public sealed class OpenRasterFileTests
{
    static CpuImage Solid(int w, int h, Color c)
    {
        var image = new CpuImage(w, h);
        image.Fill(c);
        return image;
    }

    static byte[] Png(int w, int h, Color c) => Solid(w, h, c).EncodePng();

    static byte[] Written(OpenRasterDrawing drawing, CpuImage merged)
    {
        var stream = new MemoryStream();
        OpenRasterWriter.Write(stream, drawing, merged);
        return stream.ToArray();
    }

    /// <summary>
    /// Bottom layer first. The ink layer is smaller than the canvas, sits at (7, 3), is half
    /// opaque, hidden and alpha-preserving, and has a name that XML must escape, so a default
    /// written or read in place of a real value shows up.
    /// </summary>
    static OpenRasterDrawing TwoLayers(int w, int h) => new(w, h,
    [
        new OpenRasterLayer("Background", Solid(w, h, Color.White), 0, 0, 1, true, false),
        new OpenRasterLayer("Ink & <notes>", Solid(20, 10, new Color(1, 0, 0, 1)), 7, 3, 0.5f, false, true),
    ]);

    /// <summary>
    /// The last two numbers are the expected thumbnail size: the longer side is brought down to 256
    /// and the other follows in proportion. For 600 × 300 the factor is 256 / 600, which gives 256
    /// × 128; 300 × 1200 gives 64 × 256. A 64 × 48 picture keeps its size, because small ones are
    /// not enlarged.
    /// </summary>
    [Theory]
    [InlineData(64, 48, 64, 48)]
    [InlineData(600, 300, 256, 128)]
    [InlineData(300, 1200, 64, 256)]
    [InlineData(256, 256, 256, 256)]
    public void A_written_file_keeps_the_rules_other_programs_read_it_by(int w, int h, int tw, int th)
    {
        var bytes = Written(TwoLayers(w, h), Solid(w, h, Color.White));

        // The first local header: "mimetype", stored (method 0), no extra field, then the type itself.
        Assert.Equal("PK\u0003\u0004", Encoding.ASCII.GetString(bytes, 0, 4));
        // The zip format fixes these offsets: compression method at byte 8, name length at 26,
        // extra field length at 28, name at 30. With an eight-letter name and no extra field the
        // stored content starts at byte 38, where a program can recognise the type without
        // unpacking anything.
        Assert.Equal(0, BitConverter.ToUInt16(bytes, 8));
        Assert.Equal(8, BitConverter.ToUInt16(bytes, 26));
        Assert.Equal(0, BitConverter.ToUInt16(bytes, 28));
        Assert.Equal("mimetype" + OpenRasterWriter.MimeType, Encoding.ASCII.GetString(bytes, 30, 8 + 16));

        using var zip = new ZipArchive(new MemoryStream(bytes));
        Assert.Equal("mimetype", zip.Entries[0].FullName);
        var image = XDocument.Load(zip.GetEntry("stack.xml")!.Open()).Root!;
        Assert.Equal(("image", (int?)w, (int?)h), (image.Name.LocalName, (int?)image.Attribute("w"), (int?)image.Attribute("h")));
        var listed = image.Element("stack")!.Elements("layer").ToList();
        // Top layer first.
        Assert.Equal(["Ink & <notes>", "Background"], listed.Select(l => (string?)l.Attribute("name")));
        var ink = listed[0];
        // The attributes are compared as text, so an opacity written with a decimal comma, as some
        // cultures do, would fail here.
        Assert.Equal(("7", "3", "0.5", "hidden", "true"), ((string?)ink.Attribute("x"), (string?)ink.Attribute("y"),
            (string?)ink.Attribute("opacity"), (string?)ink.Attribute("visibility"), (string?)ink.Attribute("alpha-preserve")));
        Assert.Null(listed[1].Attribute("alpha-preserve"));
        // The picture is found through the src in the file, so the entry's name is left to the
        // writer. A layer keeps its own 20 × 10 and is not padded out to the canvas.
        var inkPng = CpuImage.Decode(ReadAll(zip, (string)ink.Attribute("src")!))!;
        Assert.Equal((20, 10), (inkPng.Width, inkPng.Height));

        var merged = CpuImage.Decode(ReadAll(zip, "mergedimage.png"))!;
        Assert.Equal((w, h), (merged.Width, merged.Height));
        var thumbnail = CpuImage.Decode(ReadAll(zip, "Thumbnails/thumbnail.png"))!;
        Assert.Equal((tw, th), (thumbnail.Width, thumbnail.Height));
    }

    static byte[] ReadAll(ZipArchive zip, string name)
    {
        using var s = zip.GetEntry(name)!.Open();
        var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    [Fact]
    public void A_written_file_reads_back_with_the_same_layers()
    {
        var drawing = TwoLayers(40, 30);
        var back = OpenRasterReader.Read(new MemoryStream(Written(drawing, Solid(40, 30, Color.White))));
        Assert.Equal((40, 30), (back.Width, back.Height));
        Assert.Equal(2, back.Layers.Count);
        for (int i = 0; i < 2; i++)
        {
            var (a, b) = (drawing.Layers[i], back.Layers[i]);
            Assert.Equal((a.Name, a.X, a.Y, a.Opacity, a.Visible, a.AlphaPreserve), (b.Name, b.X, b.Y, b.Opacity, b.Visible, b.AlphaPreserve));
            Assert.Equal(a.Image.Pixels, b.Image.Pixels);
        }
    }

    /// <summary>
    /// A file as another program might make it: a group with an offset and half opacity holding a
    /// hidden layer and a shown one, inside a hidden group, and a layer PNG stored deflated.
    /// </summary>
    public static byte[] HandMade()
    {
        var stream = new MemoryStream();
        // The zip directory is written when the archive is disposed, so the bytes are taken after
        // this block.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Put(string name, byte[] data, CompressionLevel level = CompressionLevel.NoCompression)
            {
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
            Put("mimetype", Encoding.ASCII.GetBytes("image/openraster"));
            // Several layers leave out opacity or visibility, which makes the reader supply 1 and
            // visible, and two layers share data/shown.png.
            Put("stack.xml", Encoding.UTF8.GetBytes("""
                <?xml version="1.0" encoding="UTF-8"?>
                <image version="0.0.5" w="100" h="80" xres="72" yres="72">
                  <stack>
                    <layer name="top" src="data/top.png" x="60" y="50" opacity="1.0"/>
                    <stack name="group" x="10" y="5" opacity="0.5" visibility="visible">
                      <layer name="hidden one" src="data/hidden.png" x="2" y="3" visibility="hidden"/>
                      <layer name="shown one" src="data/shown.png" x="-4" y="1" opacity="0.8" alpha-preserve="true"/>
                      <stack name="closed" visibility="hidden">
                        <layer name="inside closed" src="data/shown.png" x="0" y="0"/>
                      </stack>
                    </stack>
                    <layer name="paper" src="data/paper.png" x="0" y="0"/>
                  </stack>
                </image>
                """));
            Put("data/top.png", Png(30, 20, new Color(0, 0, 1, 1)), CompressionLevel.Optimal);
            Put("data/hidden.png", Png(10, 10, new Color(0, 1, 0, 1)));
            Put("data/shown.png", Png(16, 12, new Color(1, 0, 0, 1)));
            Put("data/paper.png", Png(100, 80, Color.White));
            Put("mergedimage.png", Png(100, 80, Color.White));
        }
        return stream.ToArray();
    }

    [Fact]
    public void A_hand_made_file_unfolds_its_groups_into_layers_bottom_first()
    {
        var d = OpenRasterReader.Read(new MemoryStream(HandMade()));
        Assert.Equal((100, 80), (d.Width, d.Height));
        // A layer's offset is added to those of its groups and its opacity multiplied by theirs:
        // "shown one" lands at (-4 + 10, 1 + 5) = (6, 6) with 0.8 × 0.5 = 0.4. "inside closed" has
        // no visibility of its own and is hidden by its stack. Rounding to three places keeps
        // float error in the product out of the comparison.
        var got = d.Layers.Select(l => (l.Name, l.X, l.Y, MathF.Round(l.Opacity, 3), l.Visible, l.AlphaPreserve, l.Image.Width, l.Image.Height)).ToArray();
        Assert.Equal(
        [
            ("paper", 0, 0, 1f, true, false, 100, 80),
            ("inside closed", 10, 5, 0.5f, false, false, 16, 12),
            ("shown one", 6, 6, 0.4f, true, true, 16, 12),
            ("hidden one", 12, 8, 0.5f, false, false, 10, 10),
            ("top", 60, 50, 1f, true, false, 30, 20),
        ], got);
    }

    /// <summary>
    /// A row holds a label for the failure message, a function that builds the file, and text the
    /// refusal must contain. The bytes are built when the test calls the function, so listing the
    /// rows does not build the large files. The nesting limit is tested from both sides: 65 stacks
    /// are refused here, and the test below reads a file at the limit.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFiles => new()
    {
        { "not a zip", () => Encoding.ASCII.GetBytes("hello, this is text"), "not a zip" },
        { "another mimetype", () => Replace("mimetype", Encoding.ASCII.GetBytes("image/x-krita")), "not an OpenRaster" },
        { "no stack.xml", () => Without("stack.xml"), "no stack.xml" },
        { "a missing layer picture", () => Without("data/shown.png"), "\"data/shown.png\" is missing" },
        { "a damaged layer picture", () => Replace("data/top.png", [1, 2, 3]), "\"data/top.png\" is damaged" },
        { "a canvas too large", () => Replace("stack.xml", Encoding.UTF8.GetBytes("<image w='99999' h='10'><stack/></image>")), "larger than" },
        { "no canvas size", () => Replace("stack.xml", Encoding.UTF8.GetBytes("<image><stack/></image>")), "no canvas size" },
        { "no layers", () => Replace("stack.xml", Encoding.UTF8.GetBytes("<image w='10' h='10'><stack/></image>")), "no layers" },
        { "an entity", () => Replace("stack.xml", Encoding.UTF8.GetBytes("<!DOCTYPE image [<!ENTITY e SYSTEM 'file:///etc/passwd'>]><image w='10' h='10'><stack><layer name='&e;' src='data/top.png'/></stack></image>")), "damaged" },
        { "a bad offset", () => Replace("stack.xml", Encoding.UTF8.GetBytes("<image w='10' h='10'><stack><layer src='data/top.png' x='left'/></stack></image>")), "bad x" },
        { "a layer whose header lies", () => Replace("data/top.png", HostileFiles.PngClaiming(20000, 20000)), "\"data/top.png\" is 20000 × 20000 pixels, larger than 16384 pixels a side" },
        { "too many layers", () => Replace("stack.xml", Stack(300, "data/top.png")), "more than the 256 layers" },
        // Sixteen layers of 16384² would need hundreds of gigabytes; their headers alone are read.
        { "too many pixels", () => Rebuilt(new() { ["stack.xml"] = Stack(16, "data/big.png"), ["data/big.png"] = HostileFiles.PngClaiming(16384, 16384) }), "more than this computer can hold" },
        // 6 KB, once enough to overflow the reader's stack and end the program.
        { "stacks nested 100000 deep", () => Replace("stack.xml", Nested(100_000)), "its stacks are nested more than 64 deep" },
        { "stacks nested 65 deep", () => Replace("stack.xml", Nested(65)), "its stacks are nested more than 64 deep" },
        { "a layer picture cut short", () => Replace("data/top.png", HostileFiles.CutPng(300, 300)), "the layer picture \"data/top.png\" is cut short" },
        { "a layer whose header lies about its data", () => Replace("data/top.png", HostileFiles.PngClaiming(4096, 4096)), "the layer picture \"data/top.png\" holds less picture data than its size needs" },
        { "a 1 × 1 picture followed by 60 MB of zeros", () => Rebuilt(new() { ["stack.xml"] = Stack(16, "data/pad.png"), ["data/pad.png"] = Padded() }), "\"data/pad.png\" is too large" },
    };

    /// <summary>One layer inside <paramref name="depth"/> stacks nested in the root stack.</summary>
    static byte[] Nested(int depth) => Encoding.UTF8.GetBytes("<image w='100' h='80'><stack>" + string.Concat(Enumerable.Repeat("<stack>", depth))
        + "<layer src='data/top.png'/>" + string.Concat(Enumerable.Repeat("</stack>", depth)) + "</stack></image>");

    /// <summary>A real 1 × 1 PNG with 60 MB of zeros after it, which deflate packs into some kilobytes.</summary>
    static byte[] Padded() => [.. Png(1, 1, Color.White), .. new byte[60 << 20]];

    [Fact]
    public void Stacks_nested_to_the_limit_read_and_a_picture_named_by_many_layers_is_inflated_once()
    {
        // MaxDepth counts the stacks inside the root stack, so this file has one stack element
        // more than that number.
        var deep = OpenRasterReader.Read(new MemoryStream(Replace("stack.xml", Nested(OpenRasterReader.MaxDepth))));
        Assert.Equal((30, 20), (deep.Layers.Single().Image.Width, deep.Layers.Single().Image.Height));

        // 250 layers of one PNG of 1 MB: their own pixels (250 MB) and not another copy of the entry each.
        var noise = new CpuImage(512, 512);
        // Noise hardly compresses, so the PNG stays near its raw 1 MB, and the fixed seed gives
        // the same picture in each run.
        new Random(3).NextBytes(noise.Pixels);
        var file = Rebuilt(new() { ["stack.xml"] = Stack(250, "data/noise.png"), ["data/noise.png"] = noise.EncodePng() });
        long before = GC.GetAllocatedBytesForCurrentThread();
        var read = OpenRasterReader.Read(new MemoryStream(file));
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(250, read.Layers.Count);
        Assert.All(read.Layers, l => Assert.Equal(noise.Pixels, l.Image.Pixels));
        Assert.Equal(250, read.Layers.Select(l => l.Image).Distinct().Count());
        // The limit is 262,144,000 bytes for the pixels plus 32 MB of slack. A fresh copy of the 1
        // MB entry for each layer would add about 250 MB and break it.
        Assert.True(taken < 250L * 512 * 512 * 4 + (32 << 20), $"reading took {taken >> 20} MB");
        foreach (var l in read.Layers) l.Image.Destroy();
    }

    [Fact]
    public void A_named_pipe_is_refused_without_waiting_for_a_writer()
    {
        var dir = Directory.CreateTempSubdirectory("dabble-ora-pipe").FullName;
        try
        {
            var path = Path.Combine(dir, "drawing.ora");
            // Opening a pipe for reading blocks until something opens it for writing, and nothing
            // here does. A reader that opened the path before checking its kind would hang this
            // test rather than fail it.
            HostileFiles.NamedPipe(path);
            Assert.Equal("the file is a named pipe", Assert.Throws<OpenRasterException>(() => OpenRasterReader.Read(path)).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    static byte[] Stack(int layers, string src) => Encoding.UTF8.GetBytes(
        "<image w='100' h='80'><stack>" + string.Concat(Enumerable.Repeat($"<layer src='{src}'/>", layers)) + "</stack></image>");

    static byte[] Without(string entry) => Rebuilt(new() { [entry] = null });
    static byte[] Replace(string entry, byte[] data) => Rebuilt(new() { [entry] = data });

    /// <summary>The hand-made file with entries replaced, added or (null) left out.</summary>
    static byte[] Rebuilt(Dictionary<string, byte[]?> changes)
    {
        var output = new MemoryStream();
        using (var source = new ZipArchive(new MemoryStream(HandMade())))
        using (var target = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var names = source.Entries.Select(e => e.FullName).ToList();
            // The old names come first in their old order, which keeps mimetype as the first
            // entry; names found in the changes alone, such as data/noise.png, are added at the
            // end.
            foreach (var name in names.Concat(changes.Keys.Except(names)))
            {
                // TryGetValue is true for a key whose value is null, so an entry to be left out
                // yields null here and does not fall back to the source's data.
                byte[]? data = changes.TryGetValue(name, out var changed) ? changed : ReadAll(source, name);
                if (data == null) continue;
                // No level is given, so the entry is deflated, which is how the 60 MB of padding
                // stays small in the file. The stream closes at the end of each pass, because an
                // archive being created accepts one open entry at a time.
                using var s = target.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_usable_drawing_is_refused_with_the_reason(string what, Func<byte[]> file, string reason)
    {
        // The exact exception type is required: a zip, XML or decoding exception that escaped the
        // reader would fail the test.
        var e = Assert.Throws<OpenRasterException>(() => OpenRasterReader.Read(new MemoryStream(file())));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
    }
}
