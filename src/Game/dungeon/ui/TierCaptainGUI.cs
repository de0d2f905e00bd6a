using Brennix.Audio;
using Lumbrel.Base.UI;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.GamePlay;

/// <summary>
/// The captain tier panel: the run's soul, and for each captain slot its portrait, tier icon, next tier's cost and an
/// upgrade button; "Revive all" brings every dead captain back for a rewarded advert. A tier is bought one at a time
/// with the run's soul and saved at once with the squad, so a continued run keeps it. Opened from the HUD's tier
/// button in a completed room; the game waits while it is up.
/// </summary>
public class TierCaptainGUI : Component
{
    public const string UpgradeRefusedText = "Khong upgrade tier duoc #vn.";
    public static readonly Color CostColor = new(1f, 1f, 1f, 1f); // "#FFFFFF"

    public Label? Soul_User;
    public InfoCharacterUI?[] CaptainInfos = Array.Empty<InfoCharacterUI?>();
    public Image?[] TierIcons = Array.Empty<Image?>();
    public Button?[] SoulUp_Btns = Array.Empty<Button?>();
    public Label?[] SoulUp_Texts = Array.Empty<Label?>();
    public Button? WatchAdBtn;
    /// <summary>Closes the panel; optional.</summary>
    public Button? CloseBtn;
    /// <summary>What is shown and hidden: the dimmed backdrop and the panel.</summary>
    public SceneObject? Root;

    [NonSerialized] private bool _shown;
    [NonSerialized] private int _shownSoul = int.MinValue;

    public bool IsShown => _shown;

    protected override void OnCreated()
    {
        for (var i = 0; i < SoulUp_Btns.Length; i++)
        {
            var slot = i;
            SoulUp_Btns[i]?.OnClick.AddListener(() => UpgradeCaptainTier(slot));
        }
        WatchAdBtn?.OnClick.AddListener(OnBtnWatchAdClicked);
        CloseBtn?.OnClick.AddListener(HideGUI);
    }

    protected override void OnEnabled() => UpdateUI(-1);

    /// <summary>Opens the panel over the paused game.</summary>
    public void ShowGUI()
    {
        if (_shown) return;
        _shown = true;
        GamePlayUI.PauseGame();
        Root?.SetActive(true);
        UpdateUI(-1);
    }

    public void HideGUI()
    {
        if (!_shown) return;
        _shown = false;
        Root?.SetActive(false);
        GamePlayUI.ResumeGame();
        GamePlayUI.Instance?.UpdateTierCaptainButton();
    }

    private static HeroCharacter? Hero =>
        GamePlayQF.Instance is { } run && run.Exists() && run.HeroCharacter is { } hero && hero.Exists() ? hero : null;

    private static CaptainCharacter? CaptainAt(int i)
    {
        var hero = Hero;
        if (!hero.Exists() || i < 0 || i >= hero.captainList.Count) return null;
        var captain = hero.captainList[i];
        return captain.Exists() ? captain : null;
    }

    /// <summary>The soul, every slot but <paramref name="skip"/>, and the advert button.</summary>
    public void UpdateUI(int skip)
    {
        UpdateUserSoul();
        for (var i = 0; i < CaptainInfos.Length; i++)
            if (i != skip) UpdateCaptainInfo(i, CaptainAt(i), false);
        if (WatchAdBtn.Exists()) WatchAdBtn.Interactable = AdsManager.Instance.IsRewardAdReady();
    }

    public void UpdateUserSoul()
    {
        if (!Soul_User.Exists()) return;
        var soul = GetUserSoul();
        if (soul == _shownSoul) return;
        _shownSoul = soul;
        Soul_User.Text = StringUtil.PointNumber(soul);
    }

    /// <summary>Slot <paramref name="i"/>: the captain with its tier icon and next cost, or hidden without one.</summary>
    public void UpdateCaptainInfo(int i, CaptainCharacter? captain, bool animate)
    {
        var info = i < CaptainInfos.Length ? CaptainInfos[i] : null;
        var icon = i < TierIcons.Length ? TierIcons[i] : null;
        var button = i < SoulUp_Btns.Length ? SoulUp_Btns[i] : null;
        var text = i < SoulUp_Texts.Length ? SoulUp_Texts[i] : null;
        if (!captain.Exists())
        {
            if (info.Exists())
            {
                info.SetCharacter(null);
                info.SceneObject.SetActive(false);
            }
            if (icon.Exists()) icon.SceneObject.SetActive(false);
            if (button.Exists()) button.SceneObject.SetActive(false);
            if (text.Exists()) text.SceneObject.SetActive(false);
            return;
        }
        if (info.Exists())
        {
            info.SceneObject.SetActive(true);
            info.SetCharacter(captain);
        }
        var tier = captain.PlayStats.tier;
        if (icon.Exists())
        {
            var sprite = GameDataManager.CharacterAssetMap?.GetTierIcon(tier);
            icon.SceneObject.SetActive(sprite is not null);
            if (sprite is not null)
            {
                icon.Sprite = sprite;
                icon.SetNativeSize();
                if (animate) PlayTierAnimation(icon);
            }
        }
        var cost = captain.GetSoulUpTier();
        if (text.Exists())
        {
            text.SceneObject.SetActive(true);
            text.Text = StringUtil.PointNumber(cost);
        }
        if (!button.Exists()) return;
        if (tier >= GameConstant.MAX_CAPTAIN_TIER)
        {
            button.SceneObject.SetActive(false);
            if (text.Exists()) text.SceneObject.SetActive(false);
            return;
        }
        button.SceneObject.SetActive(true);
        button.Interactable = GetUserSoul() >= cost && !captain.IsDead();
        if (text.Exists()) text.Color = CostColor;
    }

    // The icon's own tween when it has one, otherwise a short pop.
    private static void PlayTierAnimation(Image icon)
    {
        if (icon.SceneObject.GetComponent<DOTweenAnimation>() is { } tween)
        {
            tween.Play();
            return;
        }
        Tweens.Kill(icon);
        icon.Transform.LocalScale = new System.Numerics.Vector3(1.35f, 1.35f, 1f);
        icon.Transform.TweenScale(1f, 0.25f).SetId(icon);
    }

    /// <summary>Raises captain <paramref name="i"/> one tier for its cost in soul, saving the squad and the soul at once.</summary>
    public void UpgradeCaptainTier(int i)
    {
        var captain = CaptainAt(i);
        if (!captain.Exists()) return;
        var cost = captain.GetSoulUpTier();
        if (GetUserSoul() < cost)
        {
            ErrorUserMgr.ShowErrorUser(this, ActionUserError.NOT_ENOUGHT_SOUL, null);
            return;
        }
        if (!captain.UpgradeTier())
        {
            ErrorUserMgr.ShowErrorUser(this, ActionUserError.UNKNOW, UpgradeRefusedText);
            return;
        }
        GameDataManager.SpendUserSoul(cost);
        GameDataManager.SaveCharacterGamePlayData();
        GameDataManager.SaveUserEconomyData();
        UpdateUserSoul();
        UpdateCaptainInfo(i, captain, true);
        UpdateUI(i);
        SoundPlayBank.PlayUpTier();
    }

    /// <summary>"Revive all": for a rewarded advert every dead captain comes back and every living one is healed.</summary>
    public void OnBtnWatchAdClicked()
    {
        if (!AdsManager.Instance.IsRewardAdReady()) return;
        AdsManager.Instance.ShowRewardAd(_ => OnReviveAllRewarded());
    }

    private void OnReviveAllRewarded()
    {
        var hero = Hero;
        if (!hero.Exists()) return;
        hero.ReviveAllCaptain();
        for (var i = 0; i < CaptainInfos.Length; i++)
        {
            var info = CaptainInfos[i];
            if (!info.Exists()) continue;
            if (CaptainAt(i).Exists()) info.RunProgressTime(0.1f, 0.1f);
            else info.SetCharacter(null);
        }
        // The HUD's own captain tiles end their countdowns too.
        if (GamePlayUI.Instance is { } hud)
            foreach (var tile in hud.CaptainUIList)
                if (tile.Exists() && tile.CharacterGame.Exists()) tile.StopCountdown();
        UpdateUI(-1);
    }

    public static int GetUserSoul() => GameDataManager.GetUserSoul();

    /// <summary>10 more run soul; for trying the panel out.</summary>
    public void CheatSoul()
    {
        GameDataManager.UserEconomyData.IncreaseUserTempSoul(10);
        UpdateUI(-1);
    }

    protected override void OnFrame()
    {
        if (!_shown || !Input.BackPressed || Input.State.WasConsumed(Key.Escape)) return;
        Input.State.ConsumeKeyDown(Key.Escape);
        HideGUI();
    }
}
