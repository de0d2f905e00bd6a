/*
 * Gives a unit's view the weapon of its class and, where the table lists its StringID, its own
 * body and head colours. Apply sets the weapon, has Load fill the shared table, then looks the
 * unit up, so an unlisted unit still gets its weapon. Load reads the JSON file again only when the
 * content root changes.
 */
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Scenes;

/// <summary>
/// Each character's own colours, from <c>content/data/unit_looks.json</c> (the portraits are drawn from the same
/// file), and the weapon its class holds in the battle view: swordsmen a blade, archers a bow, tankers a cleaver.
/// A character missing from the file keeps its side's colours.
/// </summary>
public static class UnitLooks
{
    public const string FileName = "unit_looks.json";

    private static string? _loadedFrom;
    private static readonly Dictionary<string, (Color Body, Color Head)> Looks = new(StringComparer.Ordinal);

    public static void Apply(UnitView view, CharacterStats? stats)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (stats is null) return;
        view.Weapon = WeaponOf(stats.Class);
        Load();
        if (!Looks.TryGetValue(stats.StringID, out var look)) return;
        view.BodyColour = look.Body;
        view.HeadColour = look.Head;
    }

    public static WeaponLook WeaponOf(ClassType type) => type switch
    {
        ClassType.Archer => WeaponLook.Bow,
        ClassType.Tanker => WeaponLook.Cleaver,
        _ => WeaponLook.Blade,
    };

    private static void Load()
    {
        var root = Runtime.Current.App.ContentRoot;
        if (_loadedFrom == root) return;
        // Set before the read, so a file that fails is logged once and not retried on each Apply.
        _loadedFrom = root;
        Looks.Clear();
        var path = Path.Combine(root, "data", FileName);
        try
        {
            var json = JObject.Parse(File.ReadAllText(path));
            foreach (var entry in json.Properties())
            {
                if (entry.Value is not JObject look) continue;
                if (TryColour(look["body"], out var body) && TryColour(look["skin"], out var head)) Looks[entry.Name] = (body, head);
                else Log.Warning($"{path}: \"{entry.Name}\" has no readable \"body\" and \"skin\" colours; it keeps its side's colours.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            // A missing file lands here too, as an IOException. Parsing finishes before any entry
            // is stored, so the table stays empty.
            Log.Error($"{path} could not be read ({e.Message}); units keep their side's colours.");
        }
    }

    /// <summary>
    /// Accepts six hex digits, with or without a leading "#". "#FF8000" parses to 0xFF8000, and the
    /// shifts by 16 and 8 with casts to byte give 255, 128 and 0. The short form "#F80" fails the
    /// length check.
    /// </summary>
    private static bool TryColour(JToken? token, out Color colour)
    {
        colour = default;
        if (token?.Type != JTokenType.String) return false;
        var text = ((string)token!).TrimStart('#');
        if (text.Length != 6 || !int.TryParse(text, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var rgb)) return false;
        colour = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }
}
