using System.Collections;
using System.Globalization;
using System.Numerics;
using Dabble.Engine;
using Dabble.paint;
using Dabble.tools;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.scene;

/// <summary>
/// The brush and colour side of the drawing screen: the tool panels' wiring and handlers, the
/// size keys, and the brush remembered between runs.
/// </summary>
public sealed class BrushControl : Component
{
    readonly DrawingScene scene;

    public BrushControl(DrawingScene scene) => this.scene = scene;

    public ColorButton? ColorButton { get; set; }
    public BrushTypePanel? BrushTypePanel { get; set; }
    public BrushSizePanel? BrushSizePanel { get; set; }
    public BrushSize? BrushSize { get; set; }
    public ColorPicker? ColorPicker { get; set; }
    public ColorPickerSwatches? ColorPickerSwatches { get; set; }

    /// <summary>Connects the brush and colour panels to the brush; part of the scene's one-time set-up.</summary>
    public void SetupToolPanels()
    {
        ColorButton = scene.Parts.Tools.ColorButton;
        ColorButton?.EyeDropperPosChanged += OnEyeDropperPosChanged;
        ColorButton?.Clicked += ToggleColorPicker;
        SetupColorPicker();
        SetupBrushSize();

        BrushTypePanel = scene.Parts.Tools.TypePanel;
        if (BrushTypePanel == null) Log.Error("ERROR: brush_type_panel null!!!!");
        else
        {
            BrushTypePanel.BrushChanged += OnBrushTypeChanged;
            BrushTypePanel.EraserToggled += OnEraserClicked;
            BrushTypePanel.LockXChanged += OnLockXClicked;
            BrushTypePanel.LockYChanged += OnLockYClicked;
            BrushTypePanel.SmoothingChanged += OnSmoothingChanged;
            BrushTypePanel.UiOpened += scene.CloseAllUI;
            scene.AddPanelToCloseOnPress(BrushTypePanel.IsOpenSoClose);
        }

        BrushSizePanel = scene.Parts.Tools.SizePanel;
        if (BrushSizePanel != null)
        {
            BrushSizePanel.UiOpened += scene.CloseAllUI;
            scene.AddPanelToCloseOnPress(BrushSizePanel.IsOpenSoClose);
        }
        if (ColorPicker != null) scene.AddPanelToCloseOnPress(ColorPicker.IsOpenSoClose);
        if (ColorPickerSwatches != null) scene.AddPanelToCloseOnPress(ColorPickerSwatches.IsOpenSoClose);

        scene.StrokeInput.BrushSizesRecent = scene.Parts.Tools.RecentSizes;
        scene.StrokeInput.PickColor += () => OnEyeDropperPosChanged(default);
        // A palette-constrained game keeps its swatches; its colours are not remembered as recent ones.
        if (scene.Round?.ConstraintColors == null) scene.StrokeInput.BrushColorsRecent = scene.Parts.Tools.RecentColors;
    }

    /// <summary>A palette-constrained game picks from its swatches; otherwise the full picker.</summary>
    void SetupColorPicker()
    {
        if (scene.Round?.ConstraintColors is { } palette)
        {
            ColorPickerSwatches = scene.Parts.Tools.Swatches;
            if (ColorPickerSwatches == null) return;
            ColorPickerSwatches.ColorPicked += ColorChanged;
            ColorPickerSwatches.SetupColorPicker(palette.GetColorConstraint());
            return;
        }
        ColorPicker = scene.Parts.Tools.ColorPicker;
        ColorPicker?.ColorPicked += ColorChanged;
        ColorButton?.SetColor(scene.StrokeCapture.GetBrushColor());
    }

    void SetupBrushSize()
    {
        BrushSize = scene.Parts.Tools.SizeButton;
        if (BrushSize == null) return;
        BrushSize.SetBrushSize(scene.StrokeCapture.GetBrushSize());
        BrushSize.SizeChanged += BrushSizeChanged;
    }

    /// <summary>Starts the size keys; once per scene.</summary>
    public void StartSizeKeys() => StartRoutine("RepeatAfterTime", RepeatAfterTime());

    bool KeysFree() => !UiSystem.TextInputFocused && !scene.Projects.ProjectDialogShown();

    /// <summary>A tap of "[" or "]" is one step; held, the steps repeat and speed up (<see cref="SizeSteps"/>).</summary>
    IEnumerator RepeatAfterTime()
    {
        bool SizeKeyHeld() => BrushSize != null && KeysFree()
            && (Input.GetKey(KeyboardKey.LeftBracket) || Input.GetKey(KeyboardKey.RightBracket));
        void StepSize()
        {
            if (Input.GetKey(KeyboardKey.LeftBracket)) BrushSize!.DecreaseBrushSize();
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
        if (Input.GetKeyDown(KeyboardKey.E) && !Input.Ctrl && !Input.Alt && KeysFree()) BrushTypePanel?.EraserClicked();
    }

    // Handlers.

    /// <summary>Opens or closes the picker in use; every other panel closes.</summary>
    public void ToggleColorPicker()
    {
        if (ColorPickerSwatches != null)
        {
            bool shown = ColorPickerSwatches.IsOpen;
            scene.CheckIfUIOpen();
            if (shown) ColorPickerSwatches.Close();
            else ColorPickerSwatches.Open(scene.StrokeCapture.GetBrushColor());
            return;
        }
        if (ColorPicker == null) return;
        bool wasShown = ColorPicker.IsOpen;
        scene.CheckIfUIOpen();
        ColorPicker.SceneObject.SetActive(wasShown);
        ColorPicker.Toggle(scene.StrokeCapture.GetBrushColor());
    }

    /// <summary>The brush takes the colour's red, green and blue with the given opacity; the toolbar shows both.</summary>
    public void ColorChanged(Color color, float alpha)
    {
        var brush = color with { A = alpha };
        scene.StrokeCapture.SetBrushColor(brush);
        ColorButton?.SetColor(brush);
    }

    public void BrushSizeChanged(int size)
    {
        scene.StrokeCapture.SetBrushSize(size);
        if (scene.Cursor != null)
        {
            scene.Cursor.BrushSize = size;
            scene.Cursor.UpdateSize();
        }
    }

    /// <summary>
    /// Takes the colour a viewer sees under the pointer, keeping the brush's own opacity. Off the
    /// canvas, or where every layer is empty, nothing is picked. With a palette only its colours can be picked.
    /// </summary>
    public void OnEyeDropperPosChanged(Vector2 pos)
    {
        var canvasPoint = scene.CanvasView.WindowToCanvas(scene.Pointer.GetWindowPoint());
        if (canvasPoint.X < 0 || canvasPoint.Y < 0 || canvasPoint.X >= scene.Width || canvasPoint.Y >= scene.Height) return;
        var picked = scene.Layers.GetColorAtPt(canvasPoint);
        if (picked.A <= 0) return;
        if (ColorPickerSwatches != null && ColorPickerSwatches.ColorSwatches.Count > 0)
            picked = ColorMath.Nearest(picked, ColorPickerSwatches.Palette());
        var brush = scene.StrokeCapture.GetBrushColor();
        if (!ColorMath.AreEqual(picked with { A = brush.A }, brush)) ColorChanged(picked, brush.A);
    }

    public void OnBrushTypeChanged(BrushTip type)
    {
        scene.StrokeCapture.SetBrushType(type);
        if (type == BrushTip.HardRound) scene.StrokeCapture.SetBrushHardness(1);
        else if (type == BrushTip.SoftRound) scene.StrokeCapture.SetBrushHardness(0);
    }

    /// <summary>Brush and eraser keep their own sizes; the size panel and toolbar show the one now in use.</summary>
    public void OnEraserClicked(bool useEraser)
    {
        Log.Debug("ERASER CLICKED, use eraser: " + useEraser);
        scene.StrokeCapture.SetUsingEraser(useEraser);
        if (BrushSizePanel != null) BrushSizePanel.ChangeSize(scene.StrokeCapture.GetBrushSize());
        else BrushSizeChanged(scene.StrokeCapture.GetBrushSize());
    }

    public void OnLockXClicked(bool lockX)
    {
        Log.Debug("LOCKX CLICKED, use lock_x: " + lockX);
        scene.StrokeCapture.LockX = lockX;
    }

    public void OnLockYClicked(bool lockY)
    {
        Log.Debug("LOCKY CLICKED, use lock_y: " + lockY);
        scene.StrokeCapture.LockY = lockY;
    }

    /// <summary>The slider's 0–1 becomes the stroke's lag, and is remembered at once for the next run.</summary>
    public void OnSmoothingChanged(float value)
    {
        scene.StrokeCapture.Smoothing = value * StrokeCapture.MaxSmoothing;
        Preferences.SetString(PrefSmoothing, value.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    // Brush preferences.

    public const string PrefSmoothing = "brush_smoothing";

    public const string PrefRecentBrushSizes = "recent_brush_sizes";
    public const string PrefRecentBrushColors = "recent_brush_colors";
    public const string PrefLastBrushSize = "last_brush_size";
    public const string PrefLastBrushColor = "last_brush_color";

    /// <summary>Remembers the brush for the next run; called after a full save of the project.</summary>
    public void SaveBrushPreferences()
    {
        Preferences.SetString(PrefRecentBrushSizes, scene.Parts.Tools.RecentSizes.GetSizesAsString());
        Preferences.SetString(PrefRecentBrushColors, scene.Parts.Tools.RecentColors.GetColorsAsString());
        Preferences.SetString(PrefLastBrushSize, scene.StrokeCapture.GetBrushSize().ToString(CultureInfo.InvariantCulture));
        var color = scene.StrokeCapture.GetBrushColor();
        Log.Debug("Saving out brush color: " + color);
        Preferences.SetString(PrefLastBrushColor, ColorToPreference(color));
        Preferences.Save();
    }

    /// <summary>Puts back the remembered brush; stored values that do not read back keep the defaults.</summary>
    public void RestoreBrushPreferences()
    {
        scene.Parts.Tools.RecentSizes.SetSizesFromString(Preferences.GetString(PrefRecentBrushSizes));
        scene.Parts.Tools.RecentColors.SetColorsFromString(Preferences.GetString(PrefRecentBrushColors));

        if (Preferences.HasKey(PrefLastBrushSize))
        {
            var text = Preferences.GetString(PrefLastBrushSize);
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size) && size >= BrushSize.BrushSizeMin && size <= BrushSize.BrushSizeMax)
            {
                if (BrushSize != null) BrushSize.SetBrushSize(size);
                else BrushSizeChanged(size);
            }
            else Log.Warning("Stored last_brush_size is not a brush size, keeping the default: " + text);
        }

        if (Preferences.HasKey(PrefSmoothing))
        {
            var text = Preferences.GetString(PrefSmoothing);
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float smoothing) && smoothing >= 0 && smoothing <= 1)
            {
                scene.StrokeCapture.Smoothing = smoothing * StrokeCapture.MaxSmoothing;
                BrushTypePanel?.ShowSmoothing(smoothing);
            }
            else Log.Warning("Stored brush_smoothing is not a number 0-1, keeping smoothing off: " + text);
        }

        if (Preferences.HasKey(PrefLastBrushColor) && ColorPicker != null)
        {
            var text = Preferences.GetString(PrefLastBrushColor);
            Log.Debug("Loaded brush color: " + text);
            if (TryColorFromPreference(text, out var color))
            {
                scene.StrokeCapture.SetBrushColor(color);
                Log.Debug("Setting color picker to Change color to: " + color);
                ColorPicker.ChangeColor(color);
                ColorButton?.SetColor(color);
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
