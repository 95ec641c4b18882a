namespace Dabble.paint;

/// <summary>What a stroke does to its layer where it covers it; the numbers are the shaders' too (Blend.glsl).</summary>
public enum StrokeMode
{
    /// <summary>Nothing: a locked eraser.</summary>
    None = 0,

    /// <summary>"Over": the brush.</summary>
    Over = 1,

    /// <summary>"Atop": the brush under the transparency lock, every pixel keeping its alpha.</summary>
    OverKeepAlpha = 2,

    /// <summary>"Destination out": the eraser.</summary>
    Erase = 3,
}
