using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>One difficulty toggle of the chapter selection, with the key picture of its unclaimed first-clear chest.</summary>
public class ChapterDifficultyButton : Component
{
    public Image? RewardImage;
    public Label? RewardCountText;
    public ToggleButton? ToggleBtn;
    /// <summary>The padlock shown while the difficulty is locked.</summary>
    public SceneObject? LockIcon;
    /// <summary>The caption, dimmed while the difficulty is locked.</summary>
    public Label? Caption;

    private int _request;

    /// <summary>
    /// The key picture shows for a chest first-clear reward not yet claimed; the toggle is interactable exactly when
    /// the difficulty is unlocked. A key picture that arrives after a later update is dropped.
    /// </summary>
    public void UpdateView(ChapterRewardItem? reward, bool isUnlocked, bool isClaimed)
    {
        var request = ++_request;
        if (RewardImage.Exists())
        {
            RewardImage.SceneObject.SetActive(false);
            if (reward is { Type: ChapterRewardType.Chest, ChestReward: { } chest } && !isClaimed && !string.IsNullOrEmpty(chest.ID))
                GameDataManager.LoadChestKeyAvatar(chest.ID, (_, sprite) =>
                {
                    if (request != _request || sprite is null || !RewardImage.Exists()) return;
                    RewardImage.Sprite = sprite;
                    RewardImage.SceneObject.SetActive(true);
                });
        }
        ToggleBtn.Live()?.SetInteractable(isUnlocked);
        LockIcon.Live()?.SetActive(!isUnlocked);
        if (Caption.Exists()) Caption.Color = isUnlocked ? UIStyle.Text : UIStyle.TextMuted;
    }

    public void HighlightItem() => ToggleBtn.Live()?.UpdateState(true);

    public void DeHightlightItem() => ToggleBtn.Live()?.UpdateState(false);
}

/// <summary>A reward icon with its amount range ("x5", "x1K-2.5K").</summary>
public class ChapterRewardItemGUI : Component
{
    public Image? RewardImage;
    public Label? RewardAmountText;

    public void UpdateView(Sprite? sprite, int min, int max)
    {
        SceneObject.SetActive(true);
        if (RewardImage.Exists())
        {
            RewardImage.Sprite = sprite;
            RewardImage.SceneObject.SetActive(sprite is not null);
        }
        if (RewardAmountText.Exists()) RewardAmountText.Text = AmountText(min, max);
    }

    public void HideView() => SceneObject.SetActive(false);

    /// <summary>"x" + the minimum when it is at least the maximum, else "x" + min + "-" + max, in thousands from 1000.</summary>
    public static string AmountText(int min, int max) =>
        min >= max ? "x" + StringUtil.FormatNumberThousand(min) : "x" + StringUtil.FormatNumberThousand(min) + "-" + StringUtil.FormatNumberThousand(max);
}

/// <summary>An enemy or captain portrait: white with a character, a black silhouette with its blocker when empty (if so set).</summary>
public class BaseCharacterInfoGUI : Component
{
    public Image? Avatar;
    public bool ShadowHideAvatar;
    public SceneObject? ItemBlocker;
    public CharacterBase? RepresentCharacter;

    public void SetupUI(CharacterBase? character)
    {
        RepresentCharacter = character;
        if (character.Exists())
        {
            if (Avatar.Exists())
            {
                Avatar.SceneObject.SetActive(true);
                Avatar.Color = Color.White;
                var shown = character;
                var sprite = character.LoadAvatar((_, loaded) =>
                {
                    if (RepresentCharacter == shown) SetAvatar(loaded);
                });
                if (sprite is not null) SetAvatar(sprite);
            }
            ItemBlocker.Live()?.SetActive(false);
            return;
        }
        if (!ShadowHideAvatar) return;
        if (Avatar.Exists()) Avatar.Color = Color.Black;
        ItemBlocker.Live()?.SetActive(true);
    }

    private void SetAvatar(Sprite? sprite)
    {
        if (!Avatar.Exists() || sprite is null) return;
        Avatar.Sprite = sprite;
        Brennix.Utilities.UIUtilities.SetScaleAutoFixImage(Avatar, 1f);
    }
}
