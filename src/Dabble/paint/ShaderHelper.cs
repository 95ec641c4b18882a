using System.Collections;
using Dabble.Engine;

namespace Dabble.paint;

/// <summary>GPU jobs of the drawing scene: the transparent-background checkerboard and layer flips.</summary>
public sealed class ShaderHelper : Component
{
    Material? materialTransBG;
    Material? materialFlipTex;

    sealed record ReadBackJob(CpuImage Image, RenderTarget Target);

    /// <summary>Renders a checkerboard and copies it into the image 0.1 s later.</summary>
    public void SetupTransparentBG(CpuImage tex, int cellSize)
    {
        var target = RenderTarget.Create(tex.Width, tex.Height, FilterMode.Point, "checkerboard");
        materialTransBG ??= new Material("Custom/CheckerboardShader");
        materialTransBG.SetFloat("cell_size_x", (float)cellSize / tex.Width);
        materialTransBG.SetFloat("cell_size_y", (float)cellSize / tex.Height);
        materialTransBG.SetColor("color0", new Color(1, 1, 1, 1));
        materialTransBG.SetColor("color1", new Color(0.6f, 0.6f, 0.6f, 1));
        Graphics.Blit(null, target, materialTransBG);
        StartRoutine("DrawRenderTextureOverTexture2DCoRoutine", DrawRenderTextureOverTexture2DCoRoutine(new ReadBackJob(tex, target)));
    }

    static IEnumerator DrawRenderTextureOverTexture2DCoRoutine(ReadBackJob job)
    {
        yield return new WaitForSeconds(0.1f);
        Graphics.ReadPixels(job.Target, job.Image);
        job.Image.Upload();
        job.Target.Release();
    }

    /// <summary>Mirrors a layer's whole image in place; its offset stays.</summary>
    public void FlipTexture(LayerSurface tex, bool flipVertically)
    {
        materialFlipTex ??= new Material("Custom/Flip");
        var rendertex = tex.GetRendTex();
        // At the layer's own precision, so flipping twice gives back every pixel exactly.
        var precision = Graphics.BytesPerPixel(rendertex) == 8 ? TargetPrecision.HalfFloat : TargetPrecision.Bytes;
        var temp = RenderTarget.Create(rendertex.Width, rendertex.Height, FilterMode.Point, "flip", precision);
        materialFlipTex.SetTexture("_Tex1", rendertex);
        materialFlipTex.SetInt("flip_vertically", flipVertically ? 1 : 0);
        Graphics.Blit(rendertex, temp, materialFlipTex);
        tex.DrawRenderTextureOverRenderTexture(temp);
        temp.Release();
    }
}
