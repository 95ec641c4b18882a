using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>Moving images between the GPU and the CPU, and small CPU image jobs.</summary>
public static class TextureTools
{
    static readonly Color grey = new(0.6f, 0.6f, 0.6f, 1);

    /// <summary>Paints a checkerboard of square cells (below 2 pixels: 1-pixel cells), white at (0,0).</summary>
    public static void SetupTransparentBG(CpuImage tex, int cellSize)
    {
        int cell = Math.Max(1, cellSize < 2 ? 1 : cellSize);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, (x / cell + y / cell) % 2 == 0 ? Color.White : grey);
        tex.Upload();
    }

    /// <summary>Pixel (x, y) of dest becomes source pixel (x + OffsetX, y + OffsetY); the rest is transparent.</summary>
    public static void CopyTexture(CpuImage src, CpuImage dest, int offsetX, int offsetY, int width, int height)
    {
        dest.Fill(Color.Clear);
        Log.Debug("offset_x: " + offsetX);
        for (int x = offsetX; x < offsetX + width; x++)
        {
            for (int j = 0; j < height; j++)
            {
                int y = offsetY + j;
                if (x < 0 || y < 0 || x >= src.Width || y >= src.Height) continue;
                var c = src.GetPixel(x, y);
                if (c.A != 0) dest.SetPixel(x - offsetX, j, c);
            }
        }
        dest.Upload();
    }

    public static CpuImage GetTex2DFromRenderTexture(RenderTarget rendTex)
    {
        var tex = new CpuImage(rendTex.Width, rendTex.Height);
        DrawRenderTextureOverTexture2D(rendTex, tex);
        return tex;
    }

    public static void DrawRenderTextureOverTexture2D(RenderTarget rendTex, CpuImage tex)
    {
        Graphics.ReadPixels(rendTex, tex);
        tex.Upload();
    }


    public static void DrawTexture2DOverRenderTexture(CpuImage tex, RenderTarget rendertex) =>
        Graphics.Copy(tex.Texture ?? tex.Upload(), rendertex);
}
