namespace Dabble.Engine;

/// <summary>A square drawn by <see cref="Graphics.DrawQuads"/>: centre in target pixels (y up) and side.</summary>
public readonly record struct Quad(float X, float Y, float Size);

/// <summary>How <see cref="Graphics.DrawQuads"/> blends a quad into what the target holds.</summary>
public enum QuadBlend
{
    /// <summary>Over the pixels, coverage in the quad's alpha.</summary>
    Over,

    /// <summary>Colour as <see cref="Over"/>; every pixel keeps its alpha.</summary>
    OverKeepAlpha,

    /// <summary>Colour kept; alpha reduced by the quad's coverage.</summary>
    Erase,
}
