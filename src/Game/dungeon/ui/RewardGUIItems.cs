using System.Globalization;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.GamePlay;

/// <summary>
/// One reward on the result screen: an icon and an amount. Gold and gem items take their icon from the two sprites;
/// the amount is written at once.
/// </summary>
public class ChapterRewardGUIItem : Component
{
    public Image? RewardIcon;
    public Label? RewardAmountText;
    public Sprite? GoldPileImage;
    public Sprite? GemImage;
    /// <summary>Shown by chest and card items while their own picture loads, and kept when none comes.</summary>
    public Sprite? FallbackIcon;
    /// <summary>The reward shown.</summary>
    public RewardItemModel? PresentModel;

    public const float CountUpDuration = 0.8f;
    public const float CountUpStep = 0.05f;

    [NonSerialized] private Routine? _countUp;
    [NonSerialized] private bool _counting;

    /// <summary>True while the amount is still counting up.</summary>
    public bool IsCountingUp => _counting;

    /// <summary>
    /// Shows the item with <paramref name="item"/>'s icon and amount; with <paramref name="countUp"/> the amount counts
    /// up from 0 over <see cref="CountUpDuration"/> seconds of real time, otherwise it is written at once.
    /// </summary>
    public virtual void UpdateView(RewardItemModel item, ChapterRewardType type, bool countUp = false)
    {
        StopCountUp();
        SceneObject.SetActive(true);
        PresentModel = item;
        var sprite = type switch
        {
            ChapterRewardType.Gem => GemImage,
            ChapterRewardType.Gold => GoldPileImage,
            _ => null,
        };
        if (RewardIcon.Exists() && sprite is not null) RewardIcon.Sprite = sprite;
        if (countUp)
        {
            _counting = true;
            _countUp = StartRoutine(CountUp(0, item.Amount, CountUpDuration));
        }
        else SetAmountText(item.Amount.ToString(CultureInfo.InvariantCulture));
    }

    public void Hide()
    {
        StopCountUp();
        SceneObject.SetActive(false);
    }

    protected override void OnDisabled() => StopCountUp();

    /// <summary>
    /// The amounts shown by a count-up from <paramref name="start"/> to <paramref name="end"/>, one per step: each step
    /// adds an even share and drops the fraction, and as soon as less than the number of steps is left the end shows.
    /// </summary>
    public static IEnumerable<int> CountUpValues(int start, int end, float duration)
    {
        var steps = Math.Max(1, (int)MathF.Round(duration / CountUpStep));
        var stepValue = (end - start) / (double)steps;
        double shown = start;
        while (true)
        {
            shown = Math.Truncate(shown + stepValue);
            if (Math.Abs(end - shown) < steps)
            {
                yield return end;
                yield break;
            }
            yield return (int)shown;
        }
    }

    private System.Collections.IEnumerator CountUp(int start, int end, float duration)
    {
        foreach (var value in CountUpValues(start, end, duration))
        {
            SetAmountText(value.ToString(CultureInfo.InvariantCulture));
            if (value == end) break;
            yield return new WaitRealSeconds(CountUpStep);
        }
        _counting = false;
        _countUp = null;
    }

    private void StopCountUp()
    {
        _counting = false;
        if (_countUp is null) return;
        StopRoutine(_countUp);
        _countUp = null;
    }

    protected void SetAmountText(string text)
    {
        if (RewardAmountText.Exists()) RewardAmountText.Text = text;
    }

    /// <summary>The icon shows the fallback picture, or nothing, until the item's own picture arrives.</summary>
    protected void ShowFallbackIcon()
    {
        if (RewardIcon is not { } icon) return;
        icon.SceneObject.SetActive(FallbackIcon is not null);
        if (FallbackIcon is null) return;
        icon.Sprite = FallbackIcon;
        icon.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>The picture that arrived, fitted inside the icon's rectangle; none keeps what is shown.</summary>
    protected void ShowLoadedIcon(Sprite? sprite)
    {
        if (RewardIcon is not { } icon || !icon.Exists() || sprite is null) return;
        icon.Sprite = sprite;
        UIUtilities.SetScaleAutoFixImage(icon, 1f);
        icon.SceneObject.SetActive(true);
    }
}

/// <summary>A chest reward: the chest's key picture and "x" + amount.</summary>
public class KeyRewardGUIItem : ChapterRewardGUIItem
{
    public void UpdateView(RewardItemModel item)
    {
        SceneObject.SetActive(true);
        PresentModel = item;
        ShowFallbackIcon();
        var shown = item;
        GameDataManager.LoadChestKeyAvatar(item.RewardID, (_, sprite) => { if (PresentModel == shown) ShowLoadedIcon(sprite); });
        SetAmountText("x" + item.Amount.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A captain card reward: the captain's avatar and "x" + amount.</summary>
public class CaptainCardRewardGUIItem : ChapterRewardGUIItem
{
    public void UpdateView(RewardItemModel item)
    {
        SceneObject.SetActive(true);
        PresentModel = item;
        ShowFallbackIcon();
        var shown = item;
        GameDataManager.LoadCharacterAvatar(item.RewardID, (_, sprite) => { if (PresentModel == shown) ShowLoadedIcon(sprite); });
        SetAmountText("x" + item.Amount.ToString(CultureInfo.InvariantCulture));
    }
}
