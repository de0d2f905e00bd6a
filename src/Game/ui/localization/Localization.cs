using System.Text;
using System.Text.RegularExpressions;
using Brennix.Base;
using Quarnfell.Engine;
using ReadWriteCsv;

/// <summary>
/// The game's translations: one table of texts by key per language, the current language, the player's saved
/// choice (preference "language", default "vn") and a language-change notification. A key without a translation
/// reads as the key itself. The authored table can be replaced by "language.csv" in the persistent data folder.
/// </summary>
public class Localization : Singleton<Localization>
{
    public static readonly Dictionary<string, string> languageIndex = new()
    {
        ["vn"] = "Việt Nam",
        ["en"] = "English",
    };

    public static string languagePref = "language";

    private const string DefaultLanguage = "vn";
    private const string OverrideFileName = "language.csv";

    public Dictionary<string, Dictionary<string, string>> localizationMap = new();
    public List<string> languages = new();
    public int currentLanguage;
    public Action<string>? onLanguageChange;
    public TextAsset? languageFile;

    // The language of each text column of the loaded table, null for a column that was refused.
    private readonly List<string?> _columns = new();
    private readonly Dictionary<(string Language, string Key), string?> _expanded = new();

    // ---- loading ------------------------------------------------------------------------------

    public static void SetLanguageFile(TextAsset? file)
    {
        Instance.languageFile = file;
        Instance.Load();
    }

    /// <summary>Adds a table without a header row: new keys are added and existing texts replaced.</summary>
    public static void AddLanguageFile(TextAsset? file)
    {
        if (file is null) return;
        Instance.ReadFromFile(file, false, true);
    }

    public void Load()
    {
        var before = GetCurrentLanguage();
        ClearTable();
        var overridePath = Path.Combine(Runtime.Current.App.PersistentDataPath, OverrideFileName);
        var loaded = false;
        if (File.Exists(overridePath))
        {
            loaded = ReloadTranslate(overridePath);
        }
        if (!loaded && languageFile is not null)
        {
            ClearTable();
            // The authored table is all there is: one error for a broken rule, then it is read as far as it goes.
            if (LanguageTableRules.Check(languageFile.Bytes) is { } broken)
                Log.Error($"Language table {languageFile.SourcePath ?? languageFile.Name} line {broken.Line}: {broken.Rule}.");
            ReadFromFile(languageFile, true, false);
        }
        // A reload may bring fewer languages than before: keep the index inside the table.
        if (currentLanguage >= languages.Count || currentLanguage < 0) currentLanguage = 0;
        var saved = GetSavedLanguage();
        if (saved >= 0 && saved != currentLanguage)
        {
            SetLanguage(saved);
            return;
        }
        // The table changed under the same index (a first load, another column order, a clamped index): the shown
        // texts are stale, so listeners hear the language as if it had been chosen.
        var now = GetCurrentLanguage();
        if (now.Length > 0 && now != before) onLanguageChange?.Invoke(now);
    }

    private void ClearTable()
    {
        languages.Clear();
        localizationMap.Clear();
        _columns.Clear();
        _expanded.Clear();
    }

    public void ReadFromFile(TextAsset file, bool header, bool update = false) => ReadTable(file.Bytes, header, update, file.Name);

    /// <summary>Reads the persistent table with a header row. An unreadable file, or one that breaks a rule of <see cref="LanguageTableRules"/>, is refused with a warning.</summary>
    public bool ReloadTranslate(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Language file {path} cannot be read ({e.Message}); the authored table is used.");
            return false;
        }
        if (LanguageTableRules.Check(bytes) is { } broken)
        {
            Log.Warning($"Language file {path} line {broken.Line}: {broken.Rule}; {SetAside(path)} and the authored table is used.");
            return false;
        }
        ClearTable();
        ReadTable(bytes, true, false, path);
        if (languages.Count == 0)
        {
            Log.Warning($"Language file {path} has no language in its header row; the authored table is used.");
            ClearTable();
            return false;
        }
        return true;
    }

    // The player's copy that broke a rule is moved out of the way (never over an earlier one), so it is not read
    // again and nothing of it is lost; the words say where it went.
    private static string SetAside(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        for (var n = 1; n < 1000; n++)
        {
            var aside = Path.Combine(folder, $"language.bad-{n}.csv");
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return $"it is set aside as {aside}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"it could not be set aside ({e.Message})";
            }
        }
        return "it is left where it is";
    }

    private void ReadTable(byte[] bytes, bool header, bool update, string source)
    {
        _expanded.Clear();
        using var reader = new CsvFileReader(new MemoryStream(bytes, writable: false));
        var row = new CsvRow();
        var isHeader = header;
        // A table read without a header row (an added one) uses the columns of the loaded table.
        if (!header && _columns.Count == 0) _columns.AddRange(languages);
        while (reader.ReadRow(row))
        {
            var key = string.Empty;
            var counter = -1;
            foreach (var cell in row)
            {
                if (counter == -1)
                {
                    key = cell.Trim();
                }
                else if (isHeader)
                {
                    AddLanguageColumn(cell.Trim(), source);
                }
                else if (counter < _columns.Count && _columns[counter] is { } code && localizationMap.TryGetValue(code, out var texts))
                {
                    if (update) texts[key] = cell;
                    else texts.TryAdd(key, cell);
                }
                counter++;
            }
            isHeader = false;
        }
    }

    // A column whose code is empty or already taken keeps its place (so later columns stay in line) but holds no language.
    private void AddLanguageColumn(string code, string source)
    {
        if (code.Length == 0 || localizationMap.ContainsKey(code))
        {
            Log.Warning(code.Length == 0
                ? $"Language table {source}: a header cell has no language code; its column is ignored."
                : $"Language table {source}: the language code \"{code}\" appears twice in the header; the second column is ignored.");
            _columns.Add(null);
            return;
        }
        languages.Add(code);
        _columns.Add(code);
        localizationMap[code] = new Dictionary<string, string>();
    }

    // ---- the current language ---------------------------------------------------------------------

    public static bool SetLanguage(int index)
    {
        var self = Instance;
        if (index < 0 || index >= self.languages.Count) return false;
        if (index == self.currentLanguage) return true;
        self.currentLanguage = index;
        var code = self.languages[index];
        SaveLanguage(code);
        self.onLanguageChange?.Invoke(code);
        return true;
    }

    public static bool SetLanguage(string code)
    {
        var index = GetLangIndex(code);
        return index >= 0 && SetLanguage(index);
    }

    public static void SaveLanguage(string code) => Prefs.SetString(languagePref, code);

    /// <summary>The index of the saved code (default "vn"), −1 when the table lacks it.</summary>
    public static int GetSavedLanguage() => GetLangIndex(Prefs.GetString(languagePref, DefaultLanguage));

    public static string GetCurrentLanguage()
    {
        var self = Instance;
        return self.currentLanguage >= 0 && self.currentLanguage < self.languages.Count ? self.languages[self.currentLanguage] : string.Empty;
    }

    public static int GetCurrentLanguageIndex() => Instance.currentLanguage;

    public static int GetLangIndex(string code) => Instance.languages.IndexOf(code);

    public static string[] GetLanguageList() => Instance.languages.ToArray();

    public static void AddOnLanguageChange(Action<string> callback) => Instance.onLanguageChange += callback;

    public static void RemoveOnLanguageChange(Action<string> callback)
    {
        if (HasInstance) Instance.onLanguageChange -= callback;
    }

    // ---- look-ups -----------------------------------------------------------------------------------

    public static string To(string key, bool format = true) => GetContentOfKey(key, format);

    public static string To(string key, string code, string value, bool format = true)
    {
        var text = GetContentOfKey(key, format);
        return string.IsNullOrEmpty(code) ? text : text.Replace(code, value);
    }

    public static string GetContentOfKey(string key, bool format = true)
    {
        var self = Instance;
        if (self.currentLanguage < 0 || self.currentLanguage >= self.languages.Count) return key;
        return GetContentOfKey(self.languages[self.currentLanguage], key, format);
    }

    public static string GetContentOfKey(string languageCode, string key, bool format = true)
    {
        if (string.IsNullOrEmpty(key)) return key;
        if (!Instance.localizationMap.TryGetValue(languageCode, out var texts) || !texts.TryGetValue(key, out var text)) return key;
        if (!format || text.IndexOf('\\') < 0) return text;
        return Instance.Expanded(languageCode, key, text) ?? key;
    }

    // Texts with escapes are expanded once per table; a text whose escapes are refused is remembered as null.
    private string? Expanded(string languageCode, string key, string text)
    {
        if (_expanded.TryGetValue((languageCode, key), out var known)) return known;
        string? expanded;
        try { expanded = Regex.Unescape(text); }
        catch (ArgumentException) { expanded = null; }
        _expanded[(languageCode, key)] = expanded;
        return expanded;
    }

    /// <summary>The translation handler the game installs at start (<see cref="InstallAsLanguageHandler"/>): keys are looked up in this table.</summary>
    public static readonly ILanguageHandler Handler = new TableLanguageHandler();

    /// <summary>Makes this table the replaceable translation handler (<see cref="LanguageHandler"/>, the portal labels).</summary>
    public static void InstallAsLanguageHandler() => LanguageHandler.SetHandler(Handler);

    private sealed class TableLanguageHandler : ILanguageHandler
    {
        public string Translate(string key, Dictionary<string, string>? dicTranslate = null) =>
            dicTranslate is null ? GetContentOfKey(key, true) : GetContentOfKey(key, dicTranslate);
    }

    public static string GetContentOfKey(string key, Dictionary<string, string>? replacements)
    {
        var text = GetContentOfKey(key, true);
        if (replacements is null) return text;
        foreach (var (placeholder, value) in replacements)
            if (!string.IsNullOrEmpty(placeholder)) text = text.Replace(placeholder, value);
        return text;
    }
}
