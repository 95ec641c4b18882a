using System.Globalization;
using Dabble.Engine.Core;

namespace Dabble.game;

/// <summary>
/// One entry of the topic catalogue: a word, phrase or constraint, worth some points, linked into
/// the catalogue's tree; <see cref="TopicCatalogue"/> holds every entry.
/// </summary>
public sealed class Topic
{
    /// <summary>Longest chain of ancestors followed; a longer chain is taken for a cycle.</summary>
    public const int MaxParents = 21;

    public string Name { get; set; }
    public int Id { get; set; }
    public int? IdParent { get; set; }
    public int Points { get; set; }
    public List<Topic> Children { get; set; } = new();
    public Topic? Parent { get; set; }
    public Topic? ParentTopMost { get; set; }
    public int NumParents { get; set; }
    public bool IsNoun { get; set; }
    public bool IsLocation { get; set; }
    public bool IsVerb { get; set; }
    public bool IsAdjective { get; set; }
    public bool IsTimePeriod { get; set; }
    public bool IsConstraint { get; set; }

    public Topic(string name, int id, int? idParent, int points)
    {
        Name = name;
        Id = id;
        IdParent = idParent;
        Points = points;
    }

    /// <summary>Links this entry under the first entry whose id is its parent id.</summary>
    public void SetupRelationShip(List<Topic> categories)
    {
        if (IdParent is not { } wanted) return;
        var found = categories.Find(c => c.Id == wanted);
        if (found != null) SetParent(found);
    }

    public void SetParent(Topic? parent)
    {
        Parent?.RemoveChild(this);
        Parent = null;
        parent?.AddChild(this);
        CountAncestors();
    }

    public void AddChild(Topic cat)
    {
        Children.Add(cat);
        cat.Parent = this;
        cat.IdParent = Id;
    }

    /// <summary>Removes the last child with the same id.</summary>
    public void RemoveChild(Topic catChild)
    {
        int at = Children.FindLastIndex(c => c.Id == catChild.Id);
        if (at >= 0) Children.RemoveAt(at);
    }

    /// <summary>Sets NumParents and ParentTopMost by walking up at most MaxParents steps.</summary>
    internal void CountAncestors()
    {
        NumParents = 0;
        ParentTopMost = null;
        var ancestor = Parent;
        for (int step = 1; step <= MaxParents; step++)
        {
            if (ancestor == null) return;
            NumParents = step;
            ParentTopMost = ancestor;
            ancestor = ancestor.Parent;
        }
        Log.Error("ERROR!! infinite loop");
    }

    /// <summary>A time-limit entry ("2 mins"): its minutes as seconds; 0 when the name holds no number.</summary>
    public float GetTimeConstraintSeconds()
    {
        if (LeadingNumber(Name) is { } minutes) return minutes * 60;
        Log.Error($"Topic: time constraint \"{Name}\" does not start with a number of minutes");
        return 0;
    }

    /// <summary>A canvas-size entry ("512x768"): [width, height]; [0, 0] when the name is not of that form.</summary>
    public int[] GetSizeConstraint()
    {
        if (ParseSize(Name) is { } size) return [size.width, size.height];
        Log.Error($"Topic: canvas-size constraint \"{Name}\" is not of the form WxH");
        return [0, 0];
    }

    /// <summary>A palette entry ("Title==#RRGGBB#RRGGBB"): its colours, opaque.</summary>
    public List<Color> GetColorConstraint()
    {
        var colors = new List<Color>();
        int index = 0;
        foreach (var piece in PaletteColors(Name))
        {
            if (piece.Length == 6 && Color.TryParseHex(piece, out var color))
            {
                colors.Add(color);
                Log.Debug($"Color [{index}]: {piece}, color: {color}");
            }
            else Log.Error($"Topic: \"{piece}\" in palette \"{Name}\" is not a colour RRGGBB");
            index++;
        }
        return colors;
    }

    public override string ToString() => Describe(this, MaxParents + 1);

    // The depth bound keeps a cyclic parent chain from recursing for ever.
    static string Describe(Topic? cat, int depth) =>
        cat == null ? "" : depth == 0 ? "..." : $"[Cat {cat.Id}]: {cat.Name}, parent: ({Describe(cat.Parent, depth - 1)})";

    /// <summary>The number that starts a name ("10 mins" gives 10).</summary>
    internal static float? LeadingNumber(string text) =>
        float.TryParse(text.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : null;

    internal static (int width, int height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            ? (w, h) : null;
    }

    /// <summary>The colour texts after "==", without their "#".</summary>
    internal static string[] PaletteColors(string text)
    {
        int at = text.IndexOf("==", StringComparison.Ordinal);
        if (at < 0) return [];
        return text[(at + 2)..].Split('#', StringSplitOptions.RemoveEmptyEntries);
    }

    internal static string PaletteTitle(string text)
    {
        int at = text.IndexOf("==", StringComparison.Ordinal);
        return at < 0 ? text : text[..at];
    }
}
