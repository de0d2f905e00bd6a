namespace Quillon.AddressableSystem;

/// <summary>Game key to catalogue file name (or, in <see cref="GameAddressablesData.catalogHashes"/>, to its SHA-256).</summary>
[Serializable]
public class GameDataCatalogDictionary : SerializableDictionary<string, string>
{
}

/// <summary>The downloadable games: each game key with its catalogue's file name and that file's expected SHA-256.</summary>
public class GameAddressablesData
{
    /// <summary>Game key to the file name of its catalogue, in the order the games are listed.</summary>
    public GameDataCatalogDictionary catalogs = new();

    /// <summary>Game key to the SHA-256 (64 hexadecimal digits) of its catalogue file; a catalogue without one is refused.</summary>
    public GameDataCatalogDictionary catalogHashes = new();

    /// <summary>The catalogue file names, in the map's order.</summary>
    public List<string> GetGameCatalog() => new(catalogs.Values);

    /// <summary>The game keys, in the map's order.</summary>
    public List<string> GetAllGames() => new(catalogs.Keys);
}
