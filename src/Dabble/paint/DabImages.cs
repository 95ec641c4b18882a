using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>The two round dab images (the tip buttons' pictures), shipped as assets and made by the generator shaders.</summary>
public static class DabImages
{
    public const int BrushSizeLargest = 256;
    public const string FileNameSoftCircle = "circle_soft256";
    public const string FileNameHardCircle = "circle_hard256";

    /// <summary>Folder holding the dab images, beside the program.</summary>
    public static string BrushFolder { get; } = Path.Combine(AppContext.BaseDirectory, "assets", "brushes");

    public static CpuImage LoadBrushSoftCircle() => Load(FileNameSoftCircle);

    public static CpuImage LoadBrushHardCircle() => Load(FileNameHardCircle);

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
