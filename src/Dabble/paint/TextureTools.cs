using Dabble.Engine;

namespace Dabble.paint;

/// <summary>Moving images between the GPU and the CPU, and small CPU image jobs.</summary>
public static class TextureTools
{
    static readonly Color grey = new(0.6f, 0.6f, 0.6f, 1);

    /// <summary>Paints a checkerboard of square cells (below 2 pixels: 1-pixel cells), white at (0,0).</summary>
    public static void SetupTransparentBG(CpuImage tex, int cell_size)
    {
        int cell = Math.Max(1, cell_size < 2 ? 1 : cell_size);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? Color.white : grey);
        tex.Upload();
    }

    /// <summary>Pixel (x, y) of dest becomes source pixel (x + offset_x, y + offset_y); the rest is transparent.</summary>
    public static void CopyTexture(CpuImage src, CpuImage dest, int offset_x, int offset_y, int width, int height)
    {
        dest.Fill(Color.clear);
        Log.Info("offset_x: " + offset_x);
        for (int x = offset_x; x < offset_x + width; x++)
        {
            for (int j = 0; j < height; j++)
            {
                int y = offset_y + j;
                if (x < 0 || y < 0 || x >= src.Width || y >= src.Height) continue;
                var c = src.GetPixel(x, y);
                if (c.a != 0) dest.SetPixel(x - offset_x, j, c);
            }
        }
        dest.Upload();
    }

    public static CpuImage GetTex2DFromRenderTexture(RenderTarget rend_tex)
    {
        var tex = new CpuImage(rend_tex.Width, rend_tex.Height);
        DrawRenderTextureOverTexture2D(rend_tex, tex);
        return tex;
    }

    public static void DrawRenderTextureOverTexture2D(RenderTarget rend_tex, CpuImage tex)
    {
        Graphics.ReadPixels(rend_tex, tex);
        tex.Upload();
    }


    public static void DrawTexture2DOverRenderTexture(CpuImage tex, RenderTarget rendertex) =>
        Graphics.Copy(tex.Texture ?? tex.Upload(), rendertex);
}
