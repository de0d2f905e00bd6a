using System.Globalization;
using Brennix.Utilities.Actions;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// Texts of the roster screens' numbers. Whole numbers are cached by value, so a count-up that passes the same
/// numbers again builds no text; the attack speed is written in general form (up to seven significant digits).
/// </summary>
public static class StatText
{
    public const string Unknown = "??";
    public const string Missing = "--";

    private static string[] _whole = new string[1024];

    /// <summary>The whole number in decimal without grouping; negative numbers are not cached.</summary>
    public static string Whole(int value)
    {
        if (value < 0) return value.ToString(CultureInfo.InvariantCulture);
        if (value >= _whole.Length)
        {
            var grown = new string[Math.Max(value + 1, _whole.Length * 2)];
            Array.Copy(_whole, grown, _whole.Length);
            _whole = grown;
        }
        return _whole[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    public static string Whole(float value) => Whole((int)MathF.Floor(value));

    /// <summary>General decimal form, up to seven significant digits: 0.8 → "0.8", 2 → "2".</summary>
    public static string General(float value) => value == MathF.Floor(value) && value >= 0 && value < 1e6f
        ? Whole((int)value)
        : value.ToString("G7", CultureInfo.InvariantCulture);

    private static string[] _short = new string[64];
    private static readonly Dictionary<long, string> _ratios = new();

    /// <summary>"Lv." and the level, cached by level.</summary>
    public static string ShortLevel(int level)
    {
        if (level < 0) return "Lv." + level.ToString(CultureInfo.InvariantCulture);
        if (level >= _short.Length) Array.Resize(ref _short, Math.Max(level + 1, _short.Length * 2));
        return _short[level] ??= "Lv." + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"owned/needed", cached by the pair (a row rebinding its captain builds no text).</summary>
    public static string Ratio(int owned, int needed)
    {
        var key = ((long)owned << 32) | (uint)needed;
        if (!_ratios.TryGetValue(key, out var text))
        {
            text = owned.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
            if (_ratios.Count < 4096) _ratios[key] = text;
        }
        return text;
    }

    /// <summary>"Level " and the number, the word in the current language; cached by level while the word stays.</summary>
    public static string Level(int level)
    {
        var word = Localization.To("Level");
        if (!string.Equals(word, _levelWord, StringComparison.Ordinal))
        {
            _levelWord = word;
            Array.Clear(_levels);
        }
        if (level < 0 || level >= _levels.Length) return word + " " + level.ToString(CultureInfo.InvariantCulture);
        return _levels[level] ??= word + " " + level.ToString(CultureInfo.InvariantCulture);
    }

    public static string LevelUnknown => Localization.To("Level") + " " + Missing;

    private static string _levelWord = string.Empty;
    private static readonly string?[] _levels = new string?[256];
}

/// <summary>
/// The level, health, attack and attack-speed block of the captain details: one level (<see cref="CurrentInfo"/>),
/// or the current level beside the next (<see cref="UpgradeInfo"/>). After an enhance the current column counts up
/// from the values shown to the new level's over <see cref="TIME_NEXT_EFF"/> seconds of game time while the effect
/// actions on <see cref="UpgradeInfo"/> play; its label keeps the old level until the count-up ends, then both
/// columns move on one level.
/// </summary>
public class InfoStatsGUI : Component
{
    public const float TIME_NEXT_EFF = 2.0f;

    public SceneObject? CurrentInfo;
    public SceneObject? UpgradeInfo;
    public Label? currLevel;
    public Label? currHP;
    public Label? currATK;
    public Label? currAS;
    public Label? currNLevel;
    public Label? currNHP;
    public Label? currNATK;
    public Label? currNAS;
    public Label? nextLevel;
    public Label? nextHP;
    public Label? nextATK;
    public Label? nextAS;

    public bool IsEffectChange;
    public CharacterStats? infoChar;
    public int valueLv;
    public float timeEffect;
    public float valueHP;
    public float valueATK;
    public float valueAS;
    public float deltaHP;
    public float deltaATK;
    public float deltaAS;
    public float targetHP;
    public float targetATK;
    public float targetAS;

    /// <summary>Whether a count-up is running.</summary>
    public bool IsCounting => timeEffect > 0f;

    public void SetCurrent(CharacterStats? stats, int level)
    {
        infoChar = stats;
        valueLv = level;
        UpgradeInfo.Live()?.SetActive(false);
        CurrentInfo.Live()?.SetActive(true);
        if (stats is null)
        {
            Set(currLevel, StatText.LevelUnknown);
            Set(currHP, StatText.Missing);
            Set(currATK, StatText.Missing);
            Set(currAS, StatText.Missing);
            return;
        }
        Set(currLevel, StatText.Level(level));
        Set(currHP, StatText.General(stats.HealLv(level)));
        Set(currATK, StatText.General(stats.MinDamageLv(level)));
        Set(currAS, StatText.General(stats.AttackSpeed));
    }

    public void SetCurrentNext(CharacterStats? stats, int level)
    {
        if (stats is null)
        {
            SetCurrent(null, 1);
            return;
        }
        infoChar = stats;
        valueLv = level;
        if (IsEffectChange)
        {
            UpdateNewEffect(level);
            return;
        }
        UpgradeInfo.Live()?.SetActive(true);
        CurrentInfo.Live()?.SetActive(false);
        Set(currNLevel, StatText.Level(level));
        valueHP = stats.HealLv(level);
        valueATK = stats.MinDamageLv(level);
        valueAS = stats.AttackSpeed;
        Set(currNHP, StatText.General(valueHP));
        Set(currNATK, StatText.General(valueATK));
        Set(currNAS, StatText.General(valueAS));
        ShowNext(stats, level + 1);
    }

    public void SetEffectChange() => IsEffectChange = true;

    /// <summary>Starts counting the current column up to the values of <paramref name="level"/>.</summary>
    public void UpdateNewEffect(int level)
    {
        valueLv = level;
        var stats = infoChar;
        if (stats is null) return;
        targetHP = stats.HealLv(level);
        targetATK = stats.MinDamageLv(level);
        targetAS = stats.AttackSpeed;
        timeEffect = TIME_NEXT_EFF;
        deltaHP = (targetHP - valueHP) / TIME_NEXT_EFF;
        deltaATK = (targetATK - valueATK) / TIME_NEXT_EFF;
        deltaAS = (targetAS - valueAS) / TIME_NEXT_EFF;
        ActiveEffectUI();
    }

    public void ActiveEffectUI() => ForEachAction(static a => a.DOAction());

    public void ResetUI() => ForEachAction(static a => a.ResetDefault());

    protected override void OnFrame()
    {
        if (timeEffect > 0f) Step(GameTime.DeltaTime);
    }

    /// <summary>Advances a running count-up by <paramref name="dt"/> seconds (the frame step).</summary>
    public void Step(float dt)
    {
        if (timeEffect <= 0f) return;
        timeEffect -= dt;
        valueHP += dt * deltaHP;
        valueATK += dt * deltaATK;
        valueAS += dt * deltaAS;
        if (timeEffect <= 0f)
        {
            valueHP = targetHP;
            valueATK = targetATK;
            valueAS = targetAS;
            deltaHP = deltaATK = deltaAS = 0f;
            Set(currNLevel, StatText.Level(valueLv));
            if (infoChar is { } stats) ShowNext(stats, valueLv + 1);
            IsEffectChange = false;
            ResetUI();
        }
        Set(currNHP, StatText.Whole(valueHP));
        Set(currNATK, StatText.Whole(valueATK));
        Set(currNAS, StatText.General(valueAS));
    }

    private void ShowNext(CharacterStats stats, int next)
    {
        Set(nextLevel, StatText.Level(next));
        Set(nextHP, StatText.Whole(stats.HealLv(next)));
        Set(nextATK, StatText.Whole(stats.MinDamageLv(next)));
        Set(nextAS, StatText.General(stats.AttackSpeed));
    }

    private readonly List<DOActionBase> _actions = new();

    private void ForEachAction(Action<DOActionBase> act)
    {
        if (!UpgradeInfo.Exists()) return;
        _actions.Clear();
        UpgradeInfo.GetComponents(_actions);
        for (var i = 0; i < _actions.Count; i++)
            if (_actions[i].Exists()) act(_actions[i]);
    }

    private static void Set(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }
}

/// <summary>The hero screen's stat block: the level and the three values, each with its gain to the next level in green.</summary>
public class HeroInfoStatGUI : Component
{
    public Label? txtLevel;
    public Label? txtCurHP;
    public Label? txtNextHP;
    public Label? txtCurATK;
    public Label? txtNextATK;
    public Label? txtCurAS;
    public Label? txtNextAS;

    public CharacterStats? infoChar;
    public int valueLv;

    public void SetCurrent(CharacterStats? stats, int level)
    {
        infoChar = stats;
        valueLv = level;
        if (stats is null)
        {
            Set(txtLevel, StatText.Unknown);
            Set(txtCurHP, StatText.Unknown);
            Set(txtCurATK, StatText.Unknown);
            Set(txtCurAS, StatText.Unknown);
            Set(txtNextHP, string.Empty);
            Set(txtNextATK, string.Empty);
            Set(txtNextAS, string.Empty);
            return;
        }
        Set(txtLevel, StatText.Whole(level));
        Set(txtCurHP, StatText.General(stats.HealLv(level)));
        Set(txtCurATK, StatText.General(stats.MinDamageLv(level)));
        Set(txtCurAS, StatText.General(stats.AttackSpeed));
        Set(txtNextHP, Gain(stats.HealLv(level + 1) - stats.HealLv(level)));
        Set(txtNextATK, Gain(stats.MinDamageLv(level + 1) - stats.MinDamageLv(level)));
        Set(txtNextAS, string.Empty);
    }

    public void SetEffectChange() { }

    private static string Gain(float difference) => difference > 0f ? "+" + StatText.General(difference) : string.Empty;

    private static void Set(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }
}
