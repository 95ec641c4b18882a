using System.Collections;
using System.Globalization;
using System.Numerics;
using Dabble.Engine;
using Dabble.paint;
using Dabble.tools;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.scene;

/// <summary>The brush and colour side of the drawing scene: the tool panels' wiring, their handlers and the remembered brush.</summary>
public sealed partial class DrawingScene
{
    public BtnBrushColor? btn_brush_color;
    public BrushTypePanel? brush_type_panel;
    public BrushSizePanel? brush_size_panel;
    public BrushSize? brush_size;
    public ColorPicker? color_picker;
    public ColorPickerSwatches? color_picker_swatches;

    /// <summary>Seconds between two steps of the brush size while "[" or "]" is held.</summary>
    public const float KEY_REPEAT_SECONDS = 0.1f;

    /// <summary>Connects the brush and colour panels to the brush; part of the scene's one-time set-up.</summary>
    void SetupToolPanels()
    {
        btn_brush_color = BtnBrushColor.GetInstance();
        btn_brush_color?.AddEyeDropperPosChangedDelegate(OnEyeDropperPosChanged);
        btn_brush_color?.AddBtnClickedDelegate(ToggleColorPicker);
        SetupColorPicker();
        SetupBrushSize();

        brush_type_panel = SceneManager.Active?.FindFirst<BrushTypePanel>(includeInactive: true);
        if (brush_type_panel == null) Log.Error("ERROR: brush_type_panel null!!!!");
        else
        {
            brush_type_panel.AddBrushChangedDelegate(OnBrushTypeChanged);
            brush_type_panel.AddEraserClickedDelegate(OnEraserClicked);
            brush_type_panel.AddLockXClickedDelegate(OnLockXClicked);
            brush_type_panel.AddLockYClickedDelegate(OnLockYClicked);
            brush_type_panel.AddUIOpenedDelegate(CloseAllUI);
            AddPanelToCloseOnPress(brush_type_panel.IsOpenSoClose);
        }

        brush_size_panel = BrushSizePanel.GetInstance();
        if (brush_size_panel != null)
        {
            brush_size_panel.AddUIOpenedDelegate(CloseAllUI);
            AddPanelToCloseOnPress(brush_size_panel.IsOpenSoClose);
        }
        if (color_picker != null) AddPanelToCloseOnPress(color_picker.IsOpenSoClose);
        if (color_picker_swatches != null) AddPanelToCloseOnPress(color_picker_swatches.IsOpenSoClose);

        paint_on_surf.brush_sizes_recent = BrushSizesRecent.GetInstance();
        paint_on_surf.brush_colors_recent = BrushColorsRecent.GetInstance();
    }

    /// <summary>A palette-constrained game picks from its swatches; otherwise the full picker.</summary>
    void SetupColorPicker()
    {
        if (StaticToDrawing.IS_GAME && StaticToDrawing.constraint_colors != null)
        {
            color_picker_swatches = ColorPickerSwatches.GetInstance();
            if (color_picker_swatches == null) return;
            color_picker_swatches.AddColorChangedDelegate(ColorChanged);
            color_picker_swatches.SetupColorPicker(StaticToDrawing.constraint_colors.GetColorConstraint());
            return;
        }
        color_picker = ColorPicker.GetInstance();
        color_picker?.AddColorChangedDelegate(ColorChanged);
        btn_brush_color?.SetColor(paint_on_surf.GetBrushColor());
    }

    void SetupBrushSize()
    {
        brush_size = BrushSize.GetInstance();
        if (brush_size == null) return;
        brush_size.SetBrushSize(paint_on_surf.GetBrushSize());
        brush_size.AddBrushSizeChangedDelegate(BrushSizeChanged);
    }

    /// <summary>Holding "[" or "]" steps the size every <see cref="KEY_REPEAT_SECONDS"/>, counted from when the key went down.</summary>
    IEnumerator RepeatAfterTime()
    {
        bool counting = false;
        float held = 0;
        int steps = 0;
        while (true)
        {
            yield return null;
            bool smaller = Input.GetKey(KeyboardKey.LeftBracket), larger = Input.GetKey(KeyboardKey.RightBracket);
            if (brush_size == null || UiSystem.TextInputFocused || !(smaller || larger))
            {
                counting = false;
                continue;
            }
            // The count starts on the frame the key is first seen down.
            if (counting) held += Time.unscaledDeltaTime;
            else (counting, held, steps) = (true, 0, 0);
            while (steps < (int)(held / KEY_REPEAT_SECONDS))
            {
                steps++;
                if (smaller) brush_size.DecreaseBrushSize();
                else brush_size.IncreaseBrushSize();
            }
        }
    }

    // Handlers.

    /// <summary>Opens or closes the picker in use; every other panel closes.</summary>
    public void ToggleColorPicker()
    {
        if (color_picker_swatches != null)
        {
            bool shown = color_picker_swatches.IsOpen;
            CheckIfUIOpen();
            if (shown) color_picker_swatches.Close();
            else color_picker_swatches.Open(paint_on_surf.GetBrushColor());
            return;
        }
        if (color_picker == null) return;
        bool was_shown = color_picker.IsOpen;
        CheckIfUIOpen();
        color_picker.SceneObject.SetActive(was_shown);
        color_picker.Toggle(paint_on_surf.GetBrushColor());
    }

    /// <summary>The brush takes the colour's red, green and blue with the given opacity; the toolbar shows both.</summary>
    public void ColorChanged(Color color, float alpha)
    {
        var brush = color with { a = alpha };
        paint_on_surf.SetBrushColor(brush);
        btn_brush_color?.SetColor(brush);
    }

    public void BrushSizeChanged(int size)
    {
        paint_on_surf.SetBrushSize(size);
        if (cursor != null)
        {
            cursor.brush_size = size;
            cursor.UpdateSize();
        }
    }

    /// <summary>
    /// Takes the colour a viewer sees under the pointer, keeping the brush's own opacity. Off the
    /// canvas, or where every layer is empty, nothing is picked. With a palette only its colours can be picked.
    /// </summary>
    public void OnEyeDropperPosChanged(Vector2 pos)
    {
        var canvas_point = zoom_pan.GetTextureCoordsFromScreenCoords(mouse_touch);
        if (canvas_point.X < 0 || canvas_point.Y < 0 || canvas_point.X >= width || canvas_point.Y >= height) return;
        var picked = layers.GetColorAtPt(canvas_point);
        if (picked.a <= 0) return;
        if (color_picker_swatches != null && color_picker_swatches.color_swatches.Count > 0)
            picked = ColorMath.Nearest(picked, color_picker_swatches.Palette());
        var brush = paint_on_surf.GetBrushColor();
        if (!ColorMath.AreEqual(picked with { a = brush.a }, brush)) ColorChanged(picked, brush.a);
    }

    public void OnBrushTypeChanged(int type)
    {
        paint_on_surf.SetBrushType(type);
        if (type == DrawingSurface.BRUSH_CIRCLE_HARD) paint_on_surf.SetBrushHardness(1);
        else if (type == DrawingSurface.BRUSH_CIRCLE_SOFT) paint_on_surf.SetBrushHardness(0);
    }

    /// <summary>Brush and eraser keep their own sizes; the size panel and toolbar show the one now in use.</summary>
    public void OnEraserClicked(bool use_eraser)
    {
        Log.Info("ERASER CLICKED, use eraser: " + use_eraser);
        paint_on_surf.SetUsingEraser(use_eraser);
        if (brush_size_panel != null) brush_size_panel.ChangeSize(paint_on_surf.GetBrushSize());
        else BrushSizeChanged(paint_on_surf.GetBrushSize());
    }

    public void OnLockXClicked(bool lock_x)
    {
        Log.Info("LOCKX CLICKED, use lock_x: " + lock_x);
        paint_on_surf.lock_x = lock_x;
    }

    public void OnLockYClicked(bool lock_y)
    {
        Log.Info("LOCKY CLICKED, use lock_y: " + lock_y);
        paint_on_surf.lock_y = lock_y;
    }

    // Brush preferences.

    public const string PREF_RECENT_BRUSH_SIZES = "recent_brush_sizes";
    public const string PREF_RECENT_BRUSH_COLORS = "recent_brush_colors";
    public const string PREF_LAST_BRUSH_SIZE = "last_brush_size";
    public const string PREF_LAST_BRUSH_COLOR = "last_brush_color";

    /// <summary>Remembers the brush for the next run; called after a full save of the project.</summary>
    public void SaveBrushPreferences()
    {
        var recent_sizes = BrushSizesRecent.GetInstance();
        if (recent_sizes == null) Log.Error("BrushSizesRecent.GetInstance() NULL!!!");
        else Preferences.SetString(PREF_RECENT_BRUSH_SIZES, recent_sizes.GetSizesAsString());
        var recent_colors = BrushColorsRecent.GetInstance();
        if (recent_colors != null) Preferences.SetString(PREF_RECENT_BRUSH_COLORS, recent_colors.GetColorsAsString());
        Preferences.SetString(PREF_LAST_BRUSH_SIZE, paint_on_surf.GetBrushSize().ToString(CultureInfo.InvariantCulture));
        var color = paint_on_surf.GetBrushColor();
        Log.Info("Saving out brush color: " + color);
        Preferences.SetString(PREF_LAST_BRUSH_COLOR, ColorToPreference(color));
        Preferences.Save();
    }

    /// <summary>Puts back the remembered brush; stored values that do not read back keep the defaults.</summary>
    void RestoreBrushPreferences()
    {
        var recent_sizes = BrushSizesRecent.GetInstance();
        if (recent_sizes == null) Log.Error("BrushSizesRecent.GetInstance() NULL!!!");
        else recent_sizes.SetSizesFromString(Preferences.GetString(PREF_RECENT_BRUSH_SIZES));
        BrushColorsRecent.GetInstance()?.SetColorsFromString(Preferences.GetString(PREF_RECENT_BRUSH_COLORS));

        if (Preferences.HasKey(PREF_LAST_BRUSH_SIZE))
        {
            var text = Preferences.GetString(PREF_LAST_BRUSH_SIZE);
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size) && size >= BrushSize.BRUSH_SIZE_MIN && size <= BrushSize.BRUSH_SIZE_MAX)
            {
                if (brush_size != null) brush_size.SetBrushSize(size);
                else BrushSizeChanged(size);
            }
            else Log.Error("Stored last_brush_size is not a brush size, keeping the default: " + text);
        }

        if (Preferences.HasKey(PREF_LAST_BRUSH_COLOR) && color_picker != null)
        {
            var text = Preferences.GetString(PREF_LAST_BRUSH_COLOR);
            Log.Info("Loaded brush color: " + text);
            if (TryColorFromPreference(text, out var color))
            {
                paint_on_surf.SetBrushColor(color);
                Log.Info("Setting color picker to Change color to: " + color);
                color_picker.ChangeColor(color);
                btn_brush_color?.SetColor(color);
            }
            else Log.Error("Stored last_brush_color is not four numbers 0-1, keeping the default: " + text);
        }
    }

    /// <summary>"r,g,b,a" with each channel in shortest form and "." as the decimal point, e.g. 0.1,0.1,0.1,1.</summary>
    public static string ColorToPreference(Color c) =>
        string.Join(",", new[] { c.r, c.g, c.b, c.a }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Reads "r,g,b,a"; anything else (or a channel outside 0–1) is refused.</summary>
    public static bool TryColorFromPreference(string text, out Color color)
    {
        color = default;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !(v[i] >= 0 && v[i] <= 1)) return false;
        color = new Color(v[0], v[1], v[2], v[3]);
        return true;
    }
}
