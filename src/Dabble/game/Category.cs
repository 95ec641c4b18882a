using System.Globalization;
using Dabble.Engine;

namespace Dabble.game;

/// <summary>
/// One entry of the topic catalogue: a word, phrase or constraint, worth some points, linked into
/// the catalogue's tree. The static members (the other parts of this class) are the catalogue itself.
/// </summary>
public sealed partial class Category
{
    /// <summary>Longest chain of ancestors followed; a longer chain is taken for a cycle.</summary>
    public const int MAX_PARENTS = 21;

    public string name;
    public int id;
    public int? id_parent;
    public int points;
    public List<Category> children = new();
    public Category? parent;
    public Category? parent_top_most;
    public int num_parents;
    public bool is_noun, is_location, is_verb, is_adjective, is_time_period, is_constraint;

    public Category(string name, int id, int? id_parent, int points)
    {
        this.name = name;
        this.id = id;
        this.id_parent = id_parent;
        this.points = points;
    }

    /// <summary>Links this entry under the first entry whose id is its parent id.</summary>
    public void SetupRelationShip(List<Category> categories)
    {
        if (id_parent is not { } wanted) return;
        var found = categories.Find(c => c.id == wanted);
        if (found != null) SetParent(found);
    }

    public void SetParent(Category? parent)
    {
        this.parent?.RemoveChild(this);
        this.parent = null;
        parent?.AddChild(this);
        CountAncestors();
    }

    public void AddChild(Category cat)
    {
        children.Add(cat);
        cat.parent = this;
        cat.id_parent = id;
    }

    /// <summary>Removes the last child with the same id.</summary>
    public void RemoveChild(Category cat_child)
    {
        int at = children.FindLastIndex(c => c.id == cat_child.id);
        if (at >= 0) children.RemoveAt(at);
    }

    /// <summary>Sets num_parents and parent_top_most by walking up at most MAX_PARENTS steps.</summary>
    internal void CountAncestors()
    {
        num_parents = 0;
        parent_top_most = null;
        var ancestor = parent;
        for (int step = 1; step <= MAX_PARENTS; step++)
        {
            if (ancestor == null) return;
            num_parents = step;
            parent_top_most = ancestor;
            ancestor = ancestor.parent;
        }
        Log.Error("ERROR!! infinite loop");
    }

    /// <summary>A time-limit entry ("2 mins"): its minutes as seconds; 0 when the name holds no number.</summary>
    public float GetTimeConstraintSeconds()
    {
        if (LeadingNumber(name) is { } minutes) return minutes * 60;
        Log.Error($"Category: time constraint \"{name}\" does not start with a number of minutes");
        return 0;
    }

    /// <summary>A canvas-size entry ("512x768"): [width, height]; [0, 0] when the name is not of that form.</summary>
    public int[] GetSizeConstraint()
    {
        if (ParseSize(name) is { } size) return [size.width, size.height];
        Log.Error($"Category: canvas-size constraint \"{name}\" is not of the form WxH");
        return [0, 0];
    }

    /// <summary>A palette entry ("Title==#RRGGBB#RRGGBB"): its colours, opaque.</summary>
    public List<Color> GetColorConstraint()
    {
        var colors = new List<Color>();
        int index = 0;
        foreach (var piece in PaletteColors(name))
        {
            if (piece.Length == 6 && Color.TryParseHex(piece, out var color))
            {
                colors.Add(color);
                Log.Info($"Color [{index}]: {piece}, color: {color}");
            }
            else Log.Error($"Category: \"{piece}\" in palette \"{name}\" is not a colour RRGGBB");
            index++;
        }
        return colors;
    }

    public override string ToString() => Describe(this, MAX_PARENTS + 1);

    // The depth bound keeps a cyclic parent chain from recursing for ever.
    static string Describe(Category? cat, int depth) =>
        cat == null ? "" : depth == 0 ? "..." : $"[Cat {cat.id}]: {cat.name}, parent: ({Describe(cat.parent, depth - 1)})";

    /// <summary>The number that starts a name ("10 mins" gives 10).</summary>
    static float? LeadingNumber(string text) =>
        float.TryParse(text.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : null;

    static (int width, int height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            ? (w, h) : null;
    }

    /// <summary>The colour texts after "==", without their "#".</summary>
    static string[] PaletteColors(string text)
    {
        int at = text.IndexOf("==", StringComparison.Ordinal);
        if (at < 0) return [];
        return text[(at + 2)..].Split('#', StringSplitOptions.RemoveEmptyEntries);
    }

    static string PaletteTitle(string text)
    {
        int at = text.IndexOf("==", StringComparison.Ordinal);
        return at < 0 ? text : text[..at];
    }
}
