using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>GPU jobs of the drawing scene: layer flips.</summary>
public sealed class ShaderHelper : Component
{
    Material? materialFlipTex;

    /// <summary>Mirrors a layer's whole image in place; its offset stays.</summary>
    public void FlipTexture(LayerSurface tex, bool flipVertically)
    {
        materialFlipTex ??= new Material("Custom/Flip");
        var rendertex = tex.Target;
        var temp = RenderTarget.Create(rendertex.Width, rendertex.Height, FilterMode.Point, "flip");
        materialFlipTex.SetTexture("_Tex1", rendertex);
        materialFlipTex.SetInt("flip_vertically", flipVertically ? 1 : 0);
        Graphics.Blit(rendertex, temp, materialFlipTex);
        tex.WholeChanging();
        Graphics.Copy(temp, rendertex);
        temp.Release();
        tex.TextureChangedExternally();
    }
}
