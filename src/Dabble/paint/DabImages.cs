using Dabble.Engine;

namespace Dabble.paint;

/// <summary>The two round dab images, shipped as assets and made by the generator shaders.</summary>
public static class DabImages
{
    public const int BrushSizeLargest = 256;
    public const string FileNameSoftCircle = "circle_soft256";
    public const string FileNameHardCircle = "circle_hard256";

    /// <summary>Folder holding the dab images, beside the program.</summary>
    public static string BrushFolder { get; } = Path.Combine(AppContext.BaseDirectory, "assets", "brushes");

    static CpuImage? softCircle, hardCircle;
    static readonly Dictionary<(BrushTip, float), GpuTexture> shaped = new();

    public static CpuImage LoadBrushSoftCircle() => Load(FileNameSoftCircle);

    public static CpuImage LoadBrushHardCircle() => Load(FileNameHardCircle);

    /// <summary>The image a tip's dabs are drawn with, loaded on first use; the square tip draws none of its own and takes the soft one.</summary>
    public static CpuImage For(BrushTip tip) =>
        tip == BrushTip.HardRound ? hardCircle ??= Load(FileNameHardCircle) : softCircle ??= Load(FileNameSoftCircle);

    /// <summary>
    /// A round tip's image on the GPU as its dabs are stamped: white, coverage in alpha, hardness
    /// pulling the soft falloff towards a crisp edge. Made once for each tip and hardness.
    /// </summary>
    public static GpuTexture Shaped(BrushTip tip, float hardness)
    {
        if (shaped.TryGetValue((tip, hardness), out var done) && !done.Released) return done;
        var source = For(tip);
        var img = new CpuImage(source.Width, source.Height);
        float hard = Math.Clamp(hardness, 0, 1);
        var from = source.Pixels;
        var to = img.Pixels;
        for (int i = 0; i < from.Length; i += 4)
        {
            float s = from[i + 3] / 255f;
            float t = Math.Clamp(s / 0.08f, 0, 1);
            float crisp = t * t * (3 - 2 * t);
            float a = s + (crisp - s) * hard;
            to[i] = to[i + 1] = to[i + 2] = 255;
            to[i + 3] = (byte)MathF.Round(a * 255);
        }
        var gpu = img.Upload();
        gpu.Filter = FilterMode.Point;
        shaped[(tip, hardness)] = gpu;
        return gpu;
    }

    static CpuImage Load(string name)
    {
        var path = Path.Combine(BrushFolder, name + ".png");
        var img = CpuImage.Load(path) ?? throw new FileNotFoundException("Missing dab image brushes/" + name, path);
        img.Name = "brushes/" + name;
        return img;
    }

    /// <summary>Development tool: renders both dab images and writes them as PNG into a folder.</summary>
    public static void GenerateBrushTextures(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (shader, name) in new[] { ("Custom/SoftRoundBrushTex", FileNameSoftCircle), ("Custom/HardRoundBrushTex", FileNameHardCircle) })
        {
            var target = RenderTarget.Create(BrushSizeLargest, BrushSizeLargest);
            Graphics.Blit(null, target, new Material(shader));
            var img = Graphics.ReadPixels(target);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), img.EncodePng());
            target.Release();
            Log.Info("Wrote dab image " + Path.Combine(folder, name + ".png"));
        }
    }
}
