using Dabble.Engine.Storage;

namespace Dabble.game;

/// <summary>
/// Topic rolls are a balance the server keeps (three at first, one used per roll, topped up to
/// three when a round starts; three more cost 10 gold). Here: the price, and the last roll,
/// remembered in the preferences until its round starts.
/// </summary>
public static class Spins
{
    public const string KeyCatsSelected = "cats_selected";
    public const string KeyRoundId = "game1_round_id";
    public const int Initial = 3;
    public const int Bought = 3;
    public const int GoldCost = 10;

    /// <summary>Buying needs the whole price in gold: exactly 10 is enough.</summary>
    public static bool CanBuy(int gold) => gold >= GoldCost;

    public static void Remember(int roundId, List<Topic> rolled)
    {
        Preferences.SetInt(KeyRoundId, roundId);
        Preferences.SetString(KeyCatsSelected, TopicCatalogue.GetStringOfIDsFromCats(rolled));
        Preferences.Save();
    }

    /// <summary>A round starts: the remembered roll is forgotten.</summary>
    public static void GameStarted()
    {
        Preferences.DeleteKey(KeyCatsSelected);
        Preferences.DeleteKey(KeyRoundId);
        Preferences.Save();
    }

    /// <summary>The remembered, unstarted roll; null when none or its entries are not in the catalogue.</summary>
    public static (int RoundId, List<Topic> Topic)? Remembered()
    {
        var ids = Preferences.GetString(KeyCatsSelected);
        if (ids.Length == 0 || !Preferences.HasKey(KeyRoundId)) return null;
        var cats = TopicCatalogue.GetCatsFromStringIDs(ids);
        return cats.Count == 0 ? null : (Preferences.GetInt(KeyRoundId, 0), cats);
    }
}
