/*
 * Turns one element of a description's "layers" array into typed layer settings, where a missing
 * key or a value of the wrong kind gives a default instead of an error.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.paint;

namespace Dabble.storage;

public sealed partial class ProjectStore
{
    /// <summary>One element of "layers" as the drawing scene needs it to rebuild the layer.</summary>
    public sealed class LayerFormat
    {
        public bool Visible { get; set; }
        public string Name { get; set; } = "";
        public int Width { get; set; }
        public int Height { get; set; }
        public float OffsetX { get; set; }
        public float OffsetY { get; set; }
        /// <summary>1 (opaque) when the description has none, as a new layer starts.</summary>
        public float Opacity { get; set; } = 1;
        public bool TransparencyLock { get; set; }
        /// <summary>The OpenRaster composite-op; a description without one is normal.</summary>
        public string BlendMode { get; set; } = paint.BlendMode.Normal.OpenRasterName();
        public bool EditLocked { get; set; }

        public LayerFormat() { }

        public LayerFormat(JsonNode element)
        {
            // Only a JSON true counts, so a missing key, the number 1 or the text "true" gives a
            // hidden layer.
            Visible = element["visible"] is JsonValue v && v.GetValueKind() == JsonValueKind.True;
            Name = ProjectRecord.TextOf(element["name"]) ?? "";
            Width = ProjectRecord.IntOf(element["width"]);
            Height = ProjectRecord.IntOf(element["height"]);
            OffsetX = FloatOf(element["offset_x"]);
            OffsetY = FloatOf(element["offset_y"]);
            // 1.7 becomes 1 and -0.2 becomes 0; without a finite number the initial 1 stays.
            if (ProjectRecord.NumberOf(element["opacity"]) is double opacity && double.IsFinite(opacity)) Opacity = (float)Math.Clamp(opacity, 0, 1);
            TransparencyLock = element["transparency_lock"] is JsonValue l && l.GetValueKind() == JsonValueKind.True;
            // Empty text or text over 100 characters leaves the normal mode set by the
            // initializer.
            if (ProjectRecord.TextOf(element["blend_mode"]) is { Length: > 0 and <= 100 } mode) BlendMode = mode;
            EditLocked = element["edit_locked"] is JsonValue e && e.GetValueKind() == JsonValueKind.True;
        }

        /// <summary>
        /// Finiteness is tested after the cast because a finite double such as 1e39 overflows to
        /// infinity as a float; that offset becomes 0.
        /// </summary>
        static float FloatOf(JsonNode? node) => ProjectRecord.NumberOf(node) is double d && float.IsFinite((float)d) ? (float)d : 0;
    }
}
