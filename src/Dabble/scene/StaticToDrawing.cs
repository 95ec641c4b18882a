using System.Numerics;
using Dabble.game;

namespace Dabble.scene;

/// <summary>
/// State that survives the change from the main menu into the drawing scene: what the drawing scene
/// must do when it opens.
/// </summary>
public static class StaticToDrawing
{
    static int width;
    static int height;
    static bool width_height_set;
    public static List<Category>? cats_picked;
    public static Category? constraint_time;
    public static Category? constraint_colors;
    public static Category? constraint_canvas_size;
    public static bool IS_GAME;
    public static int GAME_TYPE_NONE_PORTFOLIO = 0;
    public static int GAME_TYPE_GUESSING_CATS = 1;
    public static int GAME_TYPE = GAME_TYPE_NONE_PORTFOLIO;
    static bool loading_file;

    public static int Width { get => width; set => width = value; }
    public static int Height { get => height; set => height = value; }

    public static bool GetWidthHeightSet() => width_height_set;

    public static Vector2 GetWidthHeight() => new(width, height);

    public static void SetWidthHeight(int width1, int height1)
    {
        width = width1;
        height = height1;
        width_height_set = true;
    }

    public static bool LoadingFile() => loading_file;

    /// <summary>Forgets the size and file requests so a later scene start does not repeat them.</summary>
    public static void ResetToDefaults()
    {
        width_height_set = false;
        loading_file = false;
    }
}
