using Brennix.Audio;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using static Quarnfell.TrackingEventID;

namespace Quarnfell.GameData;

/// <summary>
/// The roster operations the lobby's hero, captain and troop screens call. Each checks its preconditions in a fixed
/// order, pays in gold (and cards), saves the roster (which rewrites the chapter squad; economy and roster land
/// together in one batch), tells the lobby on the roster
/// bus with the string id, and sends its analytics id: hero ids end with the stats asset's name, captain and troop ids
/// with the string id. A failed operation changes, saves and posts nothing.
///
/// Operations that read a character's stats need them loaded and of the right kind; otherwise they answer
/// <see cref="ActionUserError.NOT_FOUND"/> (false for <see cref="SaveUseHero"/>) with an error line.
/// </summary>
public partial class GameDataManager
{
    public static bool SaveUseHero(string id)
    {
        if (StatsOf<HeroStats>(id, nameof(SaveUseHero)) is null) return false;
        CharacterUserData.UseHero(id);
        SaveCharacterUser();
        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_HERO, id, DispatchMode.Default);
        FirebaseTrackingManager.TrackEvent(HERO_TYPE_DEPLOY + StatsAssetName(id));
        return true;
    }

    /// <summary>Buys a hero at its unlock price. A hero already unlocked keeps its level and is not charged again.</summary>
    public static ActionUserError UnlockHero(string id)
    {
        // Gold and roster land together.
        using var together = SaveTogether();
        if (StatsOf<HeroStats>(id, nameof(UnlockHero)) is not { } stats) return ActionUserError.NOT_FOUND;
        var roster = CharacterUserData;
        if (roster.HeroIsUnlock(id)) return ActionUserError.DONE;
        var price = stats.GoldUnlock;
        if (GetUserGold() < price || !SpendUserGold(price)) return ActionUserError.NOT_ENOUGHT_GOLD;
        roster.AddHeroUnlock(id, 1);
        SaveCharacterUser();
        EventModeDispatcher.Dispatch(Constant.EVENT_UNLOCK_HERO, id, DispatchMode.Default);
        FirebaseTrackingManager.TrackEvent(HERO_TYPE_UNLOCK + StatsAssetName(id));
        return ActionUserError.DONE;
    }

    /// <summary>Raises a hero from level L for <c>GoldUpLv(L)</c> gold; a locked hero (level 0) costs 0, which cannot be spent.</summary>
    public static ActionUserError UpgradeHero(string id)
    {
        // Gold and roster land together.
        using var together = SaveTogether();
        if (StatsOf<HeroStats>(id, nameof(UpgradeHero)) is not { } stats) return ActionUserError.NOT_FOUND;
        var level = GetHeroLevel(id);
        var price = stats.GoldUpLv(level);
        if (GetUserGold() < price || !SpendUserGold(price)) return ActionUserError.NOT_ENOUGHT_GOLD;
        CharacterUserData.AddHeroUnlock(id, level + 1);
        SaveCharacterUser();
        EventModeDispatcher.Dispatch(Constant.EVENT_UP_LEVEL_HERO, id, DispatchMode.Default);
        FirebaseTrackingManager.TrackEvent(HERO_TYPE_UPGRADE + StatsAssetName(id));
        return ActionUserError.DONE;
    }

    /// <summary>The hero's level; 0 while it is locked.</summary>
    public static int GetHeroLevel(string id) => CharacterUserData.GetHeroUnlockData(id)?.level ?? 0;

    /// <summary>The captain's level; an unlocked captain without an entry gets one at level 1; 1 when it has none.</summary>
    public static int GetCaptainLevel(string id) => CharacterUserData.GetCaptainUnlockData(id)?.level ?? 1;

    public static int GetCaptainNumCard(string id) => CharacterUserData.GetCaptainUnlockData(id)?.numCard ?? 0;

    public static void AddCaptainCard(string id, int n) => AddCaptainCard(id, n, out _);

    /// <summary>Adds cards (a negative number takes them, down to 0) and saves the roster.</summary>
    public static void AddCaptainCard(string id, int n, out bool clamped)
    {
        CharacterUserData.AddCaptainCard(id, n, out clamped);
        SaveCharacterUser();
    }

    /// <summary>
    /// Raises a captain from level L to N = L + 1: tests <c>GoldUpLv(N)</c> gold, then <c>NeedCardLv(N)</c> cards, and
    /// only then takes the gold and the cards.
    /// </summary>
    public static ActionUserError EnhanceCaptain(string id)
    {
        // Gold and roster land together.
        using var together = SaveTogether();
        if (StatsOf<CaptainStats>(id, nameof(EnhanceCaptain)) is not { } stats) return ActionUserError.NOT_FOUND;
        if (CharacterUserData.GetCaptainUnlockData(id) is not { } entry)
        {
            Log.Error($"{nameof(EnhanceCaptain)}: {id} is neither listed nor unlocked");
            return ActionUserError.NOT_FOUND;
        }
        var next = entry.level + 1;
        var price = stats.GoldUpLv(next);
        if (GetUserGold() < price) return ActionUserError.NOT_ENOUGHT_GOLD;
        var cards = stats.NeedCardLv(next);
        if (entry.numCard < cards) return ActionUserError.NOT_ENOUGHT_CARD;
        if (!SpendUserGold(price)) return ActionUserError.NOT_ENOUGHT_GOLD;
        entry.level = next;
        entry.numCard -= cards;
        SaveCharacterUser();
        EventModeDispatcher.Dispatch(Constant.EVENT_ENHANCE_CAPTAIN, id, DispatchMode.Default);
        FirebaseTrackingManager.TrackEvent(CAPTAIN_TYPE_UPGRADE + id);
        return ActionUserError.DONE;
    }

    public static bool IsUsingCaptain(string id) => CharacterUserData.IsUsingCaptain(id);

    /// <summary>Deploys a captain into the first empty slot; false when it already has one or none is empty.</summary>
    public static bool AddUseCaptain(string id)
    {
        if (!CharacterUserData.UseCaptain(id)) return false;
        SaveCharacterUser();
        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_CAPTAIN, id, DispatchMode.Default);
        SoundBank.PlayUseCaptain();
        FirebaseTrackingManager.TrackEvent(CAPTAIN_TYPE_DEPLOY + id);
        return true;
    }

    /// <summary>Calls a captain off; saves, posts and tracks also when it was not deployed.</summary>
    public static void RemoveCaptain(string id)
    {
        CharacterUserData.RemoveCaptain(id);
        SaveCharacterUser();
        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_CAPTAIN, id, DispatchMode.Default);
        FirebaseTrackingManager.TrackEvent(CAPTAIN_TYPE_CALLOFF + id);
    }

    /// <summary>
    /// Buys a troop into the first empty slot: gold is tested before the slots, the price is taken before the troop
    /// is placed, and gold and roster are saved in one batch. A price of 0 buys for free (nothing is spent).
    /// </summary>
    public static ActionUserError AddBuyUseTroop(string id)
    {
        // Gold and roster land together.
        using var together = SaveTogether();
        if (StatsOf<TroopStats>(id, nameof(AddBuyUseTroop)) is not { } stats) return ActionUserError.NOT_FOUND;
        var price = stats.GoldBuy;
        if (GetUserGold() < price) return ActionUserError.NOT_ENOUGHT_GOLD;
        if (CharacterUserData.UseTroopList.IndexOf(string.Empty) < 0) return ActionUserError.FULL_LIST;
        if (price > 0 && !SpendUserGold(price)) return ActionUserError.NOT_ENOUGHT_GOLD;
        var added = CharacterUserData.AddTroop(id);
        if (added != ActionUserError.DONE) return added;
        SaveCharacterUser();
        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_TROOP, id, DispatchMode.Default);
        FirebaseTrackingManager.TrackEvent(TROOP_TYPE_BUY + id);
        return ActionUserError.DONE;
    }

    /// <summary>Sells the troop in slot <paramref name="index"/> (the gold first, then the roster, in one batch); <see cref="ActionUserError.NOT_FOUND"/> when that slot holds another.</summary>
    public static ActionUserError SellTroop(string id, int index)
    {
        // Gold and roster land together.
        using var together = SaveTogether();
        if (StatsOf<TroopStats>(id, nameof(SellTroop)) is not { } stats) return ActionUserError.NOT_FOUND;
        if (!CharacterUserData.RemoveTroop(id, index))
        {
            Log.Warning($"{nameof(SellTroop)}: slot {index} does not hold {id}");
            return ActionUserError.NOT_FOUND;
        }
        AddUserGold(stats.GoldSell);
        SaveCharacterUser();
        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_TROOP, id, DispatchMode.Default);
        FirebaseTrackingManager.TrackEvent(TROOP_TYPE_SELL + id);
        return ActionUserError.DONE;
    }

    /// <summary>The character's loaded stats when they are of kind <typeparamref name="T"/>; otherwise an error line and null.</summary>
    private static T? StatsOf<T>(string id, string operation) where T : CharacterStats
    {
        var stats = GetCharacterData(id);
        if (stats is T wanted) return wanted;
        Log.Error(stats is null
            ? $"{operation}: {id} has no loaded stats; nothing changes"
            : $"{operation}: {id} has {stats.GetType().Name}, not {typeof(T).Name}; nothing changes");
        return null;
    }

    /// <summary>The name of the character's stats asset: its catalogue key without folder or extension.</summary>
    private static string StatsAssetName(string id) =>
        CharacterAssetMap?.GetCharacterAssetByID(id)?.key is { Length: > 0 } key ? Path.GetFileNameWithoutExtension(key) : id;
}
