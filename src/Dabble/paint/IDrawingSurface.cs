using System.Numerics;
using Dabble.Engine;
using Dabble.view;

namespace Dabble.paint;

/// <summary>A surface that strokes can be drawn on, placed on screen by the view.</summary>
public interface IDrawingSurface
{
    float x { get; set; }
    float y { get; set; }
    float width { get; }
    float height { get; }
    float scale { get; set; }
    void New(int width, int height);
    void DrawToScreen();
    void DrawToScreenChecked();
    void DrawToScreenChecked(Rect draw_rect);
    void DrawRect(int x, int y, int width, int height, Color color, bool apply = false);
    void FillCanvas(Color color, bool apply);
    void DrawRectCentered(int x, int y, int width, int height, Color color, bool apply = false);
    void DrawCircleCentered(int x, int y, int radius, Color color, bool apply = false);
    void DrawPointsSquare(IList<Vector2> points, Color color, int size);
    void StartRecordingPoints(Color color, int size, int brush_type, float brush_hardness);
    void RecordPoint(Vector2 point);
    void RecordPoint(float x, float y);
    Rect RectDrawn();
    void SetRectDrawn(int x, int y, int width, int height);
    void ScaleToHeight(int height);
    void ScaleToWidth(int width);
    void Start();
    void Update();
    Vector2 GetTextureCoordsFromScreenCoords(MouseAndTouch mouse_touch);
    void FlipHorizontally();
    void Destroy();
    Color[] GetPixels();
    void SetPixels(Color[] colors);
    void Apply();
    void SetPixel(int x, int y, Color color);
    CpuImage GetTexture2d();
}
