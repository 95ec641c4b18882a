using System.Collections;
using System.Globalization;
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Storage;
using Dabble.game;
using Dabble.paint;
using Dabble.tools;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// The brush and colour side of the drawing screen: the tool panels' wiring and handlers, the
/// size keys, and the brush remembered between runs.
/// </summary>
public sealed class BrushControl : Component
{
    readonly ICanvas canvas;
    readonly ToolParts tools;
    readonly StrokeCapture capture;
    readonly Cursor cursor;
    readonly CanvasView view;
    readonly PointerInput pointer;
    readonly Func<bool> keysBlocked;
    readonly Func<bool> closeOpenPanels;
    readonly Topic? palette;

    /// <summary>
    /// <paramref name="palette"/> is a palette-constrained game's colours: it picks from its swatches, else the full picker is used.
    /// <paramref name="keysBlocked"/> says a field or dialog has the keyboard; <paramref name="closeOpenPanels"/> closes every open panel.
    /// </summary>
    public BrushControl(ICanvas canvas, ToolParts tools, StrokeCapture capture, Cursor cursor, CanvasView view, PointerInput pointer,
        Topic? palette, Func<bool> keysBlocked, Func<bool> closeOpenPanels)
    {
        this.canvas = canvas;
        this.tools = tools;
        this.capture = capture;
        this.cursor = cursor;
        this.view = view;
        this.pointer = pointer;
        this.palette = palette;
        this.keysBlocked = keysBlocked;
        this.closeOpenPanels = closeOpenPanels;
        ColorButton = tools.ColorButton;
        BrushTypePanel = tools.TypePanel;
        BrushSizePanel = tools.SizePanel;
        BrushSize = tools.SizeButton;
        if (palette != null) ColorPickerSwatches = tools.Swatches;
        else ColorPicker = tools.ColorPicker;
    }

    public ColorButton ColorButton { get; }
    public BrushTypePanel BrushTypePanel { get; }
    public BrushSizePanel BrushSizePanel { get; }
    public BrushSize BrushSize { get; }
    /// <summary>The full picker; null in a palette-constrained game.</summary>
    public ColorPicker? ColorPicker { get; }
    /// <summary>The game's swatches; null outside a palette-constrained game.</summary>
    public ColorPickerSwatches? ColorPickerSwatches { get; }

    /// <summary>Shows the brush as it starts in the tool panels; part of the scene's one-time set-up.</summary>
    public void SetupToolPanels()
    {
        if (palette != null) ColorPickerSwatches!.SetupColorPicker(palette.GetColorConstraint());
        else ColorButton.SetColor(capture.GetBrushColor());
        BrushSize.SetBrushSize(capture.GetBrushSize());
    }

    /// <summary>Starts the size keys; once per scene.</summary>
    public void StartSizeKeys() => StartRoutine("RepeatAfterTime", RepeatAfterTime());

    bool KeysFree() => !keysBlocked();

    /// <summary>A tap of "[" or "]" is one step; held, the steps repeat and speed up (<see cref="SizeSteps"/>).</summary>
    IEnumerator RepeatAfterTime()
    {
        bool SizeKeyHeld() => KeysFree()
            && (Input.GetCharKey('[') || Input.GetCharKey(']'));
        void StepSize()
        {
            if (Input.GetCharKey('[')) BrushSize!.DecreaseBrushSize();
            else BrushSize!.IncreaseBrushSize();
        }
        while (true)
        {
            // Waiting for the key asks for no frames; while it is held, frames come anyway.
            yield return new WaitUntil(SizeKeyHeld);
            StepSize();
            double held = 0;
            int repeats = 0;
            while (true)
            {
                yield return null;
                if (!SizeKeyHeld()) break;
                held += Time.UnscaledDeltaTime;
                for (int due = SizeSteps.RepeatsWithin(held); repeats < due; repeats++) StepSize();
            }
        }
    }

    /// <summary>E switches between brush and eraser.</summary>
    protected override void Update()
    {
        if (Input.GetCharKeyDown('e') && !Input.Ctrl && !Input.Alt && KeysFree()) BrushTypePanel.EraserClicked();
    }

    // Handlers.

    /// <summary>Opens or closes the picker in use; every other panel closes.</summary>
    public void ToggleColorPicker()
    {
        if (ColorPickerSwatches != null)
        {
            bool shown = ColorPickerSwatches.IsOpen;
            closeOpenPanels();
            if (shown) ColorPickerSwatches.Close();
            else ColorPickerSwatches.Open(capture.GetBrushColor());
            return;
        }
        if (ColorPicker == null) return;
        bool wasShown = ColorPicker.IsOpen;
        closeOpenPanels();
        ColorPicker.SceneObject.SetActive(wasShown);
        ColorPicker.Toggle(capture.GetBrushColor());
    }

    /// <summary>The brush takes the colour's red, green and blue with the given opacity; the toolbar shows both.</summary>
    public void ColorChanged(Color color, float alpha)
    {
        var brush = color with { A = alpha };
        capture.SetBrushColor(brush);
        ColorButton.SetColor(brush);
    }

    public void BrushSizeChanged(int size)
    {
        capture.SetBrushSize(size);
        cursor.BrushSize = size;
        cursor.UpdateSize();
    }

    /// <summary>
    /// Takes the colour a viewer sees under the pointer, keeping the brush's own opacity. Off the
    /// canvas, or where every layer is empty, nothing is picked. With a palette only its colours can be picked.
    /// </summary>
    public void OnEyeDropperPosChanged(Vector2 pos)
    {
        var canvasPoint = view.WindowToCanvas(pointer.GetWindowPoint());
        if (canvasPoint.X < 0 || canvasPoint.Y < 0 || canvasPoint.X >= canvas.Width || canvasPoint.Y >= canvas.Height) return;
        var picked = canvas.Layers.GetColorAtPt(canvasPoint);
        if (picked.A <= 0) return;
        if (ColorPickerSwatches != null && ColorPickerSwatches.ColorSwatches.Count > 0)
            picked = ColorMath.Nearest(picked, ColorPickerSwatches.Palette());
        var brush = capture.GetBrushColor();
        if (!ColorMath.AreEqual(picked with { A = brush.A }, brush)) ColorChanged(picked, brush.A);
    }

    public void OnBrushTypeChanged(BrushTip type)
    {
        capture.SetBrushType(type);
        if (type == BrushTip.HardRound) capture.SetBrushHardness(1);
        else if (type == BrushTip.SoftRound) capture.SetBrushHardness(0);
    }

    /// <summary>Brush and eraser keep their own sizes; the size panel and toolbar show the one now in use.</summary>
    public void OnEraserClicked(bool useEraser)
    {
        Log.Debug("ERASER CLICKED, use eraser: " + useEraser);
        capture.SetUsingEraser(useEraser);
        BrushSizePanel.ChangeSize(capture.GetBrushSize());
    }

    public void OnLockXClicked(bool lockX)
    {
        Log.Debug("LOCKX CLICKED, use lock_x: " + lockX);
        capture.LockX = lockX;
    }

    public void OnLockYClicked(bool lockY)
    {
        Log.Debug("LOCKY CLICKED, use lock_y: " + lockY);
        capture.LockY = lockY;
    }

    /// <summary>The slider's 0–1 becomes the stroke's lag, and is remembered at once for the next run.</summary>
    public void OnSmoothingChanged(float value)
    {
        capture.Smoothing = value * StrokeCapture.MaxSmoothing;
        Preferences.SetString(PrefSmoothing, value.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    /// <summary>Whether the pen's pressure makes dabs smaller; remembered at once for the next run.</summary>
    public void OnPressureSizeChanged(bool on)
    {
        capture.Brush = capture.Brush with { PressureSize = on };
        Preferences.SetString(PrefPressureSize, on ? "1" : "0");
        Preferences.Save();
    }

    /// <summary>Whether the pen's pressure makes dabs fainter; remembered at once for the next run.</summary>
    public void OnPressureOpacityChanged(bool on)
    {
        capture.Brush = capture.Brush with { PressureOpacity = on };
        Preferences.SetString(PrefPressureOpacity, on ? "1" : "0");
        Preferences.Save();
    }

    // Brush preferences.

    public const string PrefSmoothing = "brush_smoothing";
    public const string PrefPressureSize = "brush_pressure_size";
    public const string PrefPressureOpacity = "brush_pressure_opacity";

    public const string PrefRecentBrushSizes = "recent_brush_sizes";
    public const string PrefRecentBrushColors = "recent_brush_colors";
    public const string PrefLastBrushSize = "last_brush_size";
    public const string PrefLastBrushColor = "last_brush_color";

    /// <summary>Remembers the brush for the next run; called after a full save of the project.</summary>
    public void SaveBrushPreferences()
    {
        Preferences.SetString(PrefRecentBrushSizes, tools.RecentSizes.GetSizesAsString());
        Preferences.SetString(PrefRecentBrushColors, tools.RecentColors.GetColorsAsString());
        Preferences.SetString(PrefLastBrushSize, capture.GetBrushSize().ToString(CultureInfo.InvariantCulture));
        var color = capture.GetBrushColor();
        Log.Debug("Saving out brush color: " + color);
        Preferences.SetString(PrefLastBrushColor, ColorToPreference(color));
        Preferences.Save();
    }

    /// <summary>Puts back the remembered brush; stored values that do not read back keep the defaults.</summary>
    public void RestoreBrushPreferences()
    {
        tools.RecentSizes.SetSizesFromString(Preferences.GetString(PrefRecentBrushSizes));
        tools.RecentColors.SetColorsFromString(Preferences.GetString(PrefRecentBrushColors));

        if (Preferences.HasKey(PrefLastBrushSize))
        {
            var text = Preferences.GetString(PrefLastBrushSize);
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size) && size >= BrushSize.BrushSizeMin && size <= BrushSize.BrushSizeMax)
            {
                BrushSize.SetBrushSize(size);
            }
            else Log.Warning("Stored last_brush_size is not a brush size, keeping the default: " + text);
        }

        if (Preferences.HasKey(PrefSmoothing))
        {
            var text = Preferences.GetString(PrefSmoothing);
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float smoothing) && smoothing >= 0 && smoothing <= 1)
            {
                capture.Smoothing = smoothing * StrokeCapture.MaxSmoothing;
                BrushTypePanel.ShowSmoothing(smoothing);
            }
            else Log.Warning("Stored brush_smoothing is not a number 0-1, keeping smoothing off: " + text);
        }

        bool pressureSize = Preferences.GetString(PrefPressureSize) == "1", pressureOpacity = Preferences.GetString(PrefPressureOpacity) == "1";
        capture.Brush = capture.Brush with { PressureSize = pressureSize, PressureOpacity = pressureOpacity };
        BrushTypePanel.ShowPressure(pressureSize, pressureOpacity);

        if (Preferences.HasKey(PrefLastBrushColor) && ColorPicker != null)
        {
            var text = Preferences.GetString(PrefLastBrushColor);
            Log.Debug("Loaded brush color: " + text);
            if (TryColorFromPreference(text, out var color))
            {
                capture.SetBrushColor(color);
                Log.Debug("Setting color picker to Change color to: " + color);
                ColorPicker.ChangeColor(color);
                ColorButton.SetColor(color);
            }
            else Log.Warning("Stored last_brush_color is not four numbers 0-1, keeping the default: " + text);
        }
    }

    /// <summary>"r,g,b,a" with each channel in shortest form and "." as the decimal point, e.g. 0.1,0.1,0.1,1.</summary>
    public static string ColorToPreference(Color c) =>
        string.Join(",", new[] { c.R, c.G, c.B, c.A }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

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
