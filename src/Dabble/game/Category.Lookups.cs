using System.Globalization;
using System.Text;
using Dabble.Engine;

namespace Dabble.game;

// Lookups and the conversions every game screen uses: topic phrase, points, id lists, palettes.
public sealed partial class Category
{
    public static Category? GetCatByID(int id) => cats.Find(c => c.id == id);

    /// <summary>Points of a topic: its words plus each chosen constraint.</summary>
    public static int GetPoints(List<Category> cats_picked, Category? constraint_picked_time,
        Category? constraint_picked_canvas_size, Category? constraint_picked_palette) =>
        cats_picked.Sum(c => c.points)
        + (constraint_picked_time?.points ?? 0)
        + (constraint_picked_canvas_size?.points ?? 0)
        + (constraint_picked_palette?.points ?? 0);

    /// <summary>The topic phrase of one to five picked words ("Dog running", "Running on beach").</summary>
    public static string GetTextFromCatsPicked(List<Category> cats_picked)
    {
        Log.Info("GetTextFromCatsPicked: cats picked count: " + cats_picked.Count);
        if (cats_picked.Count == 0) return "";
        Log.Info("GetTextFromCatsPicked: cats picked 0 : " + cats_picked[0].name);
        var phrase = Phrase(cats_picked);
        return phrase.Length == 0 ? phrase : phrase[..1] + phrase[1..].ToLowerInvariant();
    }

    static string Phrase(List<Category> c)
    {
        string N(int i) => c[i].name;
        switch (c.Count)
        {
            case 1:
                return N(0);
            case 2:
                if (c[0].is_verb && c[1].is_location) return N(0) + " on " + N(1);
                if (c[0].is_verb && c[1].is_noun) return N(1) + " " + N(0);
                return N(0) + " " + N(1);
            case 3:
                if (c[0].is_adjective && c[1].is_noun && c[2].is_verb) return N(0) + " " + N(1) + " " + N(2);
                if (c[0].is_noun && c[1].is_verb && c[2].is_time_period) return N(0) + " " + N(1) + " in " + N(2) + " times";
                if (c[0].is_noun && c[1].is_verb && c[2].is_location) return N(0) + " " + N(1) + " on " + N(2);
                return "";
            case 4:
                return N(0) + " " + N(1) + " " + N(2) + " during " + N(3) + " times";
            case 5:
                return N(0) + " " + N(1) + " " + N(2) + " during " + N(3) + " times on " + N(4);
            default:
                return "";
        }
    }

    public static bool GetCatsPickedNSFW(List<Category> cats_picked)
    {
        Log.Warning("Need to eventually add whether categories can be NSFW or not");
        return false;
    }

    /// <summary>The ids joined with "," (no spaces), e.g. "19,36,24".</summary>
    public static string GetStringOfIDsFromCats(List<Category> cats_picked) =>
        string.Join(",", cats_picked.Select(c => c.id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The entries for a list of ids, in id order; ids the catalogue lacks are skipped and logged.</summary>
    public static List<Category> GetCatsFromStringIDs(string str)
    {
        var pieces = str.Split(',');
        Log.Info("found cats_str.length: " + pieces.Length);
        var found = new List<Category>();
        foreach (var piece in pieces)
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                if (piece.Length > 0) Log.Error($"Category: \"{piece}\" is not a topic id");
                continue;
            }
            var cat = GetCatByID(id);
            if (cat != null) found.Add(cat);
            else Log.Error($"Category: topic {id} is not in the catalogue");
        }
        return found;
    }

    /// <summary>"[0]Dog,[1]Running" — for log lines.</summary>
    public static string GetCatsString(List<Category> cats_picked) =>
        string.Join(",", cats_picked.Select((c, i) => $"[{i}]{c.name}"));

    /// <summary>The palette title and one swatch per colour, in a size tag of 40.</summary>
    public static string GetColorConstraintReadable(string colors_from_server) =>
        GetColorConstraintReadable(colors_from_server, true, 40, false);

    /// <summary>The palette title and two swatches per colour, no size tag; set_size_for_colors is not used.</summary>
    public static string GetColorConstraintReadable(string colors_from_server, bool set_size_for_colors) =>
        GetColorConstraintReadable(colors_from_server, false, 0, true);

    /// <summary>Rich text for a palette name "Title==#RRGGBB#…": the title, then a block per colour in its colour.</summary>
    public static string GetColorConstraintReadable(string colors_from_server, bool set_size_for_colors, int size_for_colors, bool double_swatch)
    {
        Log.Info("GetColorConstraintReadable: " + colors_from_server);
        var text = new StringBuilder(PaletteTitle(colors_from_server)).Append(": <b>");
        if (set_size_for_colors) text.Append("<size=").Append(size_for_colors.ToString(CultureInfo.InvariantCulture)).Append('>');
        foreach (var piece in PaletteColors(colors_from_server))
            text.Append("<color=#").Append(piece).Append(double_swatch ? ">██</color>" : ">█</color>");
        if (set_size_for_colors) text.Append("</size>");
        return text.Append("</b>").ToString();
    }
}
