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

    /// <summary>Shows the item with <paramref name="item"/>'s icon and amount.</summary>
    public virtual void UpdateView(RewardItemModel item, ChapterRewardType type)
    {
        SceneObject.SetActive(true);
        PresentModel = item;
        var sprite = type switch
        {
            ChapterRewardType.Gem => GemImage,
            ChapterRewardType.Gold => GoldPileImage,
            _ => null,
        };
        if (RewardIcon.Exists() && sprite is not null) RewardIcon.Sprite = sprite;
        SetAmountText(item.Amount.ToString(CultureInfo.InvariantCulture));
    }

    public void Hide() => SceneObject.SetActive(false);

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
