using Dabble.Engine.Storage;

namespace Dabble.game;

/// <summary>
/// Topic rolls left, kept in the preferences: three at first, one used per roll, topped up to three
/// when a game starts; three more cost 10 gold. The last roll is remembered until a game starts.
/// </summary>
public static class Spins
{
    public const string KeySpinsLeft = "game1_spins_left";
    public const string KeyCatsSelected = "cats_selected";
    public const int Initial = 3;
    public const int Bought = 3;
    public const int GoldCost = 10;

    public static int Left => Preferences.GetInt(KeySpinsLeft, Initial);

    /// <summary>Buying needs the whole price in gold: exactly 10 is enough.</summary>
    public static bool CanBuy(int gold) => gold >= GoldCost;

    public static void UseOne(List<Topic> rolled)
    {
        Preferences.SetInt(KeySpinsLeft, Math.Max(0, Left - 1));
        Preferences.SetString(KeyCatsSelected, TopicCatalogue.GetStringOfIDsFromCats(rolled));
        Preferences.Save();
    }

    public static void AddBought()
    {
        Preferences.SetInt(KeySpinsLeft, Left + Bought);
        Preferences.Save();
    }

    /// <summary>A game starts: the remembered roll is forgotten and the spins are topped up to three.</summary>
    public static void GameStarted()
    {
        if (Left < Initial) Preferences.SetInt(KeySpinsLeft, Initial);
        Preferences.DeleteKey(KeyCatsSelected);
        Preferences.Save();
    }

    /// <summary>The remembered, unplayed roll; null when none or its entries are not in the catalogue.</summary>
    public static List<Topic>? Remembered()
    {
        var ids = Preferences.GetString(KeyCatsSelected);
        if (ids.Length == 0) return null;
        var cats = TopicCatalogue.GetCatsFromStringIDs(ids);
        return cats.Count == 0 ? null : cats;
    }
}
