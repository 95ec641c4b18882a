/*
 * Declares what a paintable surface must offer: a place and scale on screen, fills and shapes,
 * strokes built from recorded points, and pixel access in both directions.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.view;

namespace Dabble.paint;

/// <summary>A surface that strokes can be drawn on, placed on screen by the view.</summary>
public interface IDrawingSurface
{
    float X { get; set; }
    float Y { get; set; }
    float Width { get; }
    float Height { get; }
    float Scale { get; set; }
    void DrawToScreen();
    void DrawToScreenChecked();
    void DrawToScreenChecked(Rect drawRect);
    /// <summary>
    /// apply may be left out here and is then false, whereas FillCanvas makes each caller choose.
    /// </summary>
    void DrawRect(int x, int y, int width, int height, Color color, bool apply = false);
    void FillCanvas(Color color, bool apply);
    void DrawRectCentered(int x, int y, int width, int height, Color color, bool apply = false);
    void DrawCircleCentered(int x, int y, int radius, Color color, bool apply = false);
    void DrawPointsSquare(IList<Vector2> points, Color color, int size);
    /// <summary>
    /// Colour, size, tip and hardness are given here, while RecordPoint carries just a position, so
    /// a recorded point depends on this call for its look.
    /// </summary>
    void StartRecordingPoints(Color color, int size, BrushTip brushType, float brushHardness);
    void RecordPoint(Vector2 point);
    void RecordPoint(float x, float y);
    Rect RectDrawn();
    void SetRectDrawn(int x, int y, int width, int height);
    void ScaleToHeight(int height);
    void ScaleToWidth(int width);
    void Start();
    void Update();
    Vector2 GetTextureCoordsFromScreenCoords(PointerInput mouseTouch);
    void FlipHorizontally();
    void Destroy();
    Color[] GetPixels();
    void SetPixels(Color[] colors);
    void Apply();
    void SetPixel(int x, int y, Color color);
    CpuImage GetTexture2d();
}
