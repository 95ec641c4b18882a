using Dabble.Engine;

namespace Dabble.paint;

/// <summary>The two round dab images, shipped as assets and made by the generator shaders.</summary>
public static class CreateBrushTexture
{
    public static int BRUSH_SIZE_LARGEST = 256;
    public static string file_name_soft_circle = "circle_soft" + 256;
    public static string file_name_hard_circle = "circle_hard" + 256;

    /// <summary>Folder holding the dab images; set by the app at start.</summary>
    public static string BrushFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "brushes");

    public static CpuImage LoadBrushSoftCircle() => Load(file_name_soft_circle);

    public static CpuImage LoadBrushHardCircle() => Load(file_name_hard_circle);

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
        foreach (var (shader, name) in new[] { ("Custom/SoftRoundBrushTex", file_name_soft_circle), ("Custom/HardRoundBrushTex", file_name_hard_circle) })
        {
            var target = RenderTarget.Create(BRUSH_SIZE_LARGEST, BRUSH_SIZE_LARGEST);
            Graphics.Blit(null, target, new Material(shader));
            var img = Graphics.ReadPixels(target);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), img.EncodePng());
            target.Release();
            Log.Info("Wrote dab image " + Path.Combine(folder, name + ".png"));
        }
    }
}
