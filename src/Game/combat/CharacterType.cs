namespace Quarnfell.GamePlay;

/// <summary>The kind of a character; its member name is the prefix of the character's string id (Hero1, Captain3).</summary>
public enum CharacterType
{
    Hero = 0,
    Captain = 1,
    Troop = 2,
    Pet = 3,
    Enemy = 4,
    Boss = 5,
}

/// <summary>Fighting class of a unit; archers stand in the back rows of the square formation.</summary>
public enum ClassType
{
    None = 0,
    Swordman = 1,
    Archer = 2,
    Tanker = 3,
    Assassin = 4,
}

/// <summary>Reads a string id back: its leading letters name the type, the rest is the catalogue number.</summary>
public static class CharacterUtil
{
    /// <summary>The type named by the id's leading letters, case-sensitively; <see cref="CharacterType.Hero"/> when they name none.</summary>
    public static CharacterType StringIdToType(string? id)
    {
        var letters = LeadingLetters(id);
        if (letters == 0) return CharacterType.Hero;
        var prefix = id.AsSpan(0, letters);
        foreach (var type in Types)
            if (prefix.SequenceEqual(type.Name)) return type.Value;
        return CharacterType.Hero;
    }

    /// <summary>The decimal number after the leading letters; 0 when that text is not a number.</summary>
    public static int StringIdToID(string? id)
    {
        if (id is null) return 0;
        var rest = id.AsSpan(LeadingLetters(id));
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) ? number : 0;
    }

    /// <summary>The string id of catalogue entry <paramref name="id"/> of <paramref name="type"/>.</summary>
    public static string ToStringId(CharacterType type, int id) => type + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly (string Name, CharacterType Value)[] Types = BuildTypes();

    private static (string, CharacterType)[] BuildTypes()
    {
        var values = Enum.GetValues<CharacterType>();
        var table = new (string, CharacterType)[values.Length];
        for (var i = 0; i < values.Length; i++) table[i] = (values[i].ToString(), values[i]);
        return table;
    }

    private static int LeadingLetters(string? id)
    {
        if (id is null) return 0;
        var n = 0;
        while (n < id.Length && char.IsLetter(id[n])) n++;
        return n;
    }
}
