using System.Globalization;
using System.Text;
using Dabble.Engine;

namespace Dabble.game;

// Lookups and the conversions every game screen uses: topic phrase, points, id lists, palettes.
public static partial class TopicCatalogue
{
    public static Topic? GetCatByID(int id) => Cats.Find(c => c.Id == id);

    /// <summary>Points of a topic: its words plus each chosen constraint.</summary>
    public static int GetPoints(List<Topic> catsPicked, Topic? constraintPickedTime,
        Topic? constraintPickedCanvasSize, Topic? constraintPickedPalette) =>
        catsPicked.Sum(c => c.Points)
        + (constraintPickedTime?.Points ?? 0)
        + (constraintPickedCanvasSize?.Points ?? 0)
        + (constraintPickedPalette?.Points ?? 0);

    /// <summary>The topic phrase of one to five picked words ("Dog running", "Running on beach").</summary>
    public static string GetTextFromCatsPicked(IReadOnlyList<Topic> catsPicked)
    {
        Log.Debug("GetTextFromCatsPicked: cats picked count: " + catsPicked.Count);
        if (catsPicked.Count == 0) return "";
        Log.Debug("GetTextFromCatsPicked: cats picked 0 : " + catsPicked[0].Name);
        var phrase = Phrase(catsPicked);
        return phrase.Length == 0 ? phrase : phrase[..1] + phrase[1..].ToLowerInvariant();
    }

    static string Phrase(IReadOnlyList<Topic> c)
    {
        string N(int i) => c[i].Name;
        switch (c.Count)
        {
            case 1:
                return N(0);
            case 2:
                if (c[0].IsVerb && c[1].IsLocation) return N(0) + " on " + N(1);
                if (c[0].IsVerb && c[1].IsNoun) return N(1) + " " + N(0);
                return N(0) + " " + N(1);
            case 3:
                if (c[0].IsAdjective && c[1].IsNoun && c[2].IsVerb) return N(0) + " " + N(1) + " " + N(2);
                if (c[0].IsNoun && c[1].IsVerb && c[2].IsTimePeriod) return N(0) + " " + N(1) + " in " + N(2) + " times";
                if (c[0].IsNoun && c[1].IsVerb && c[2].IsLocation) return N(0) + " " + N(1) + " on " + N(2);
                return "";
            case 4:
                return N(0) + " " + N(1) + " " + N(2) + " during " + N(3) + " times";
            case 5:
                return N(0) + " " + N(1) + " " + N(2) + " during " + N(3) + " times on " + N(4);
            default:
                return "";
        }
    }

    public static bool GetCatsPickedNSFW(IReadOnlyList<Topic> catsPicked)
    {
        Log.Debug("Need to eventually add whether categories can be NSFW or not");
        return false;
    }

    /// <summary>The ids joined with "," (no spaces), e.g. "19,36,24".</summary>
    public static string GetStringOfIDsFromCats(IReadOnlyList<Topic> catsPicked) =>
        string.Join(",", catsPicked.Select(c => c.Id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The entries for a list of ids, in id order; ids the catalogue lacks are skipped and logged.</summary>
    public static List<Topic> GetCatsFromStringIDs(string str)
    {
        var pieces = str.Split(',');
        Log.Debug("found cats_str.length: " + pieces.Length);
        var found = new List<Topic>();
        foreach (var piece in pieces)
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                if (piece.Length > 0) Log.Error($"Topic: \"{piece}\" is not a topic id");
                continue;
            }
            var cat = GetCatByID(id);
            if (cat != null) found.Add(cat);
            else Log.Error($"Topic: topic {id} is not in the catalogue");
        }
        return found;
    }

    /// <summary>"[0]Dog,[1]Running" — for log lines.</summary>
    public static string GetCatsString(List<Topic> catsPicked) =>
        string.Join(",", catsPicked.Select((c, i) => $"[{i}]{c.Name}"));

    /// <summary>The palette title and one swatch per colour, in a size tag of 40.</summary>
    public static string GetColorConstraintReadable(string colorsFromServer) =>
        GetColorConstraintReadable(colorsFromServer, true, 40, false);

    /// <summary>The palette title and two swatches per colour, no size tag; set_size_for_colors is not used.</summary>
    public static string GetColorConstraintReadable(string colorsFromServer, bool setSizeForColors) =>
        GetColorConstraintReadable(colorsFromServer, false, 0, true);

    /// <summary>Rich text for a palette name "Title==#RRGGBB#…": the title, then a block per colour in its colour.</summary>
    public static string GetColorConstraintReadable(string colorsFromServer, bool setSizeForColors, int sizeForColors, bool doubleSwatch)
    {
        Log.Debug("GetColorConstraintReadable: " + colorsFromServer);
        var text = new StringBuilder(Topic.PaletteTitle(colorsFromServer)).Append(": <b>");
        if (setSizeForColors) text.Append("<size=").Append(sizeForColors.ToString(CultureInfo.InvariantCulture)).Append('>');
        foreach (var piece in Topic.PaletteColors(colorsFromServer))
            text.Append("<color=#").Append(piece).Append(doubleSwatch ? ">██</color>" : ">█</color>");
        if (setSizeForColors) text.Append("</size>");
        return text.Append("</b>").ToString();
    }
}
