using System.Collections;
using Dabble.Engine;

namespace Dabble.paint;

/// <summary>GPU jobs of the drawing scene: the transparent-background checkerboard and layer flips.</summary>
public sealed class ShaderHelper : Component
{
    Material? material_transBG;
    Material? material_flip_tex;

    sealed record ReadBackJob(CpuImage image, RenderTarget target);

    /// <summary>Renders a checkerboard and copies it into the image 0.1 s later.</summary>
    public void SetupTransparentBG(CpuImage tex, int cell_size)
    {
        var target = RenderTarget.Create(tex.Width, tex.Height, FilterMode.Point, "checkerboard");
        material_transBG ??= new Material("Custom/CheckerboardShader");
        material_transBG.SetFloat("cell_size_x", (float)cell_size / tex.Width);
        material_transBG.SetFloat("cell_size_y", (float)cell_size / tex.Height);
        material_transBG.SetColor("color0", new Color(1, 1, 1, 1));
        material_transBG.SetColor("color1", new Color(0.6f, 0.6f, 0.6f, 1));
        Graphics.Blit(null, target, material_transBG);
        StartRoutine("DrawRenderTextureOverTexture2DCoRoutine", DrawRenderTextureOverTexture2DCoRoutine(new ReadBackJob(tex, target)));
    }

    static IEnumerator DrawRenderTextureOverTexture2DCoRoutine(ReadBackJob job)
    {
        yield return new WaitForSeconds(0.1f);
        Graphics.ReadPixels(job.target, job.image);
        job.image.Upload();
        job.target.Release();
    }

    /// <summary>Mirrors a layer's whole image in place; its offset stays.</summary>
    public void FlipTexture(SurfaceRenderTex tex, bool flip_vertically)
    {
        material_flip_tex ??= new Material("Custom/ShaderFlipTexture");
        var rendertex = tex.GetRendTex();
        var temp = RenderTarget.Create(rendertex.Width, rendertex.Height, FilterMode.Point, "flip");
        material_flip_tex.SetTexture("_Tex1", rendertex);
        material_flip_tex.SetInt("flip_vertically", flip_vertically ? 1 : 0);
        Graphics.Blit(rendertex, temp, material_flip_tex);
        Graphics.Copy(temp, rendertex);
        temp.Release();
        tex.TextureChangedExternally();
    }
}
