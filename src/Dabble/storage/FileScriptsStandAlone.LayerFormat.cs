/*
 * Copies one layer's metadata from a JSON object into plain fields, falling back to an empty name
 * and zero offsets where no usable value is found.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dabble.storage;

public sealed partial class FileScriptsStandAlone
{
    /// <summary>One element of "layers" as the drawing scene needs it to rebuild the layer.</summary>
    public sealed class LayerFormat
    {
        public bool visible;
        public string name = "";
        public int width, height;
        public float offset_x, offset_y;

        public LayerFormat() { }

        public LayerFormat(JsonNode element)
        {
            // Only a JSON true shows the layer; a missing key, 1 or "true" leaves it hidden.
            visible = element["visible"] is JsonValue v && v.GetValueKind() == JsonValueKind.True;
            name = ImageFileInfo.TextOf(element["name"]) ?? "";
            width = ImageFileInfo.IntOf(element["width"]);
            height = ImageFileInfo.IntOf(element["height"]);
            offset_x = FloatOf(element["offset_x"]);
            offset_y = FloatOf(element["offset_y"]);
        }

        /// <summary>
        /// Finiteness is tested after narrowing, since a finite double such as 1e39 becomes
        /// infinity as a float; it gives 0.
        /// </summary>
        static float FloatOf(JsonNode? node) => ImageFileInfo.NumberOf(node) is double d && float.IsFinite((float)d) ? (float)d : 0;
    }
}
