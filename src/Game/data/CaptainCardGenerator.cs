using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// Splits a number of cards over a number of captains, favouring the captains of the newest unlocked chapter by a
/// percent rate.
///
/// The split: f = rate / 100 in single precision; the newest chapter's share is ⌊f × cards⌋ cards over at most
/// ⌊f × types⌋ captains, the rest goes to the older unlocked captains. A share that cannot be paid (nobody to take it,
/// or its cards round to at least one while its captains round to none) moves to the other part, so whenever
/// at least one type is asked for and any captain is available exactly the asked cards are paid. That matters for
/// good once the last chapter is won: the newest chapter then has no captains.
/// </summary>
public static class CaptainCardGenerator
{
    public static List<CaptainCardRewardItemModel> GenerateCaptainReward(int cardAmount, int typeAmount, float latestCaptainRate)
    {
        // Single precision on purpose: 0.7f × 10 floors to 7 here, where the same sum widened to double floors to 6.
        var f = latestCaptainRate / 100f;
        float cardsShare = f * cardAmount;
        float typesShare = f * typeAmount;
        var latestCards = (int)MathF.Floor(cardsShare);
        var latestTypes = (int)MathF.Floor(typesShare);
        var otherCards = cardAmount - latestCards;
        var otherTypes = typeAmount - latestTypes;

        var latest = GetLastestCaptains();
        var others = GetUnlockedCaptains();
        others.RemoveAll(c => ContainsId(latest, c.ID));

        var latestPayable = latest.Count > 0 && (latestCards <= 0 || latestTypes >= 1);
        var othersPayable = others.Count > 0 && (otherCards <= 0 || otherTypes >= 1);

        if (latestPayable && othersPayable)
        {
            var result = GenerateCaptainCardsItem(latestCards, latestTypes, latest);
            result.AddRange(GenerateCaptainCardsItem(otherCards, otherTypes, others));
            return result;
        }
        if (latest.Count > 0 && !othersPayable) return GenerateCaptainCardsItem(cardAmount, typeAmount, latest);
        return GenerateCaptainCardsItem(cardAmount, typeAmount, others);
    }

    /// <summary>The captains of the chapter the player has most recently unlocked, in catalogue order; none without progress.</summary>
    public static List<CharacterAsset> GetLastestCaptains()
    {
        var result = new List<CharacterAsset>();
        var progress = GameDataManager.ChapterUserData;
        var captains = GameDataManager.CharacterAssetMap?.CaptainMap;
        if (progress is null || captains is null) return result;
        foreach (var captain in captains)
            if (captain is not null && captain.Chapter == progress.UnlockedChapterID) result.Add(captain);
        return result;
    }

    /// <summary>The captains whose chapter is open, in catalogue order.</summary>
    public static List<CharacterAsset> GetUnlockedCaptains()
    {
        var result = new List<CharacterAsset>();
        var captains = GameDataManager.CharacterAssetMap?.CaptainMap;
        if (captains is null) return result;
        foreach (var captain in captains)
            if (captain is not null && CharacterUserData.CheckUnlockByChapter(captain.Chapter)) result.Add(captain);
        return result;
    }

    /// <summary>
    /// Spreads <paramref name="amount"/> cards over at most <paramref name="type"/> captains drawn from
    /// <paramref name="captainCollection"/>, removing each chosen captain from it. Every captain but the last chosen
    /// gets a draw from 1 to per − 1 (per = the amount for one type, else amount / (types − 1)); the last takes the rest.
    /// </summary>
    public static List<CaptainCardRewardItemModel> GenerateCaptainCardsItem(int amount, int type, List<CharacterAsset> captainCollection)
    {
        var result = new List<CaptainCardRewardItemModel>();
        if (type < 1 || amount < 1) return result;
        var per = type == 1 ? amount : amount / (type - 1);
        var remaining = amount;
        for (var i = 1; captainCollection.Count > 0; i++)
        {
            var pick = GameRandom.Range(0, captainCollection.Count);
            var captain = captainCollection[pick];
            // The exclusive-bound draw gives 1 when per is 1 or less.
            var r = GameRandom.Range(1, per);
            var cards = i == type || captainCollection.Count == 1 ? remaining : Math.Min(r, remaining);
            result.Add(new CaptainCardRewardItemModel(captain.ID, cards));
            captainCollection.RemoveAt(pick);
            if (i >= type) break;
            remaining -= cards;
            if (remaining <= 0) break;
        }
        return result;
    }

    private static bool ContainsId(List<CharacterAsset> list, int id)
    {
        foreach (var entry in list)
            if (entry.ID == id) return true;
        return false;
    }
}
