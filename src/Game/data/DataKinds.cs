using Quarnfell.GamePlay;

namespace Quarnfell.GameData;

/// <summary>
/// The closed tables from the <c>kind</c> text of an authored stats or shop asset to its class. The text never names
/// a type: a kind outside its family's table is a load error.
/// </summary>
public static class DataKinds
{
    public const string KindKey = "kind";

    private static readonly (Type Family, (string Kind, Type Type)[] Kinds)[] Families =
    {
        (typeof(CharacterStats), new[]
        {
            ("character", typeof(CharacterStats)),
            ("hero", typeof(HeroStats)),
            ("captain", typeof(CaptainStats)),
            ("troop", typeof(TroopStats)),
            ("enemy", typeof(EnemyStats)),
        }),
        (typeof(ShopDataSO), new[]
        {
            ("chest", typeof(ChestDataSO)),
            ("goldpack", typeof(GoldPackDataSO)),
            ("gempack", typeof(GemPackDataSO)),
            ("energypack", typeof(EnergyPackDataSO)),
            ("offerpack", typeof(OfferPackDataSO)),
        }),
    };

    /// <summary>The family base of <paramref name="type"/> (a stats or shop class), or null when it has no kinds.</summary>
    public static Type? FamilyOf(Type type)
    {
        foreach (var (family, _) in Families)
            if (family.IsAssignableFrom(type)) return family;
        return null;
    }

    /// <summary>The class of <paramref name="kind"/> in the family of <paramref name="declared"/>; null when the family has no such kind.</summary>
    public static Type? Resolve(Type declared, string? kind)
    {
        var family = FamilyOf(declared);
        if (family is null || kind is null) return null;
        foreach (var (f, kinds) in Families)
        {
            if (f != family) continue;
            foreach (var (name, type) in kinds)
                if (string.Equals(name, kind, StringComparison.Ordinal)) return type;
        }
        return null;
    }

    /// <summary>The kind text of an asset's class, or null for a class outside the tables.</summary>
    public static string? KindOf(object? asset) => asset is null ? null : KindOf(asset.GetType());

    /// <summary>The kind text of a class, or null for a class outside the tables.</summary>
    public static string? KindOf(Type type)
    {
        foreach (var (_, kinds) in Families)
            foreach (var (name, t) in kinds)
                if (t == type) return name;
        return null;
    }

    /// <summary>The kinds of <paramref name="declared"/>'s family, for error messages.</summary>
    public static string KnownKinds(Type declared)
    {
        var family = FamilyOf(declared);
        var names = new List<string>();
        foreach (var (f, kinds) in Families)
            if (f == family)
                foreach (var (name, _) in kinds) names.Add(name);
        return string.Join(", ", names);
    }
}
