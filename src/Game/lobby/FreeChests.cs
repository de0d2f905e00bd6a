/*
 * Turns the saved cooldown of each free chest into lobby UI: a button that follows the first
 * chest, and a popup whose cards each show one chest. Button and cards take the same path: look up
 * the record entry in GameDataManager.FreeChestData, ask IsReady, and otherwise start a
 * LobbyCountdown to the parsed refresh time, whose end callback runs the same refresh again.
 * Opening starts on a card, which takes the rewards, renews the record and shows the reveal.
 * Closing the reveal redraws the card and posts the event that makes the button read the record
 * again.
 */
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>The lobby's free chest button: "Free Chest" with its alert while the first free chest is ready, else its countdown.</summary>
public partial class FreeChestButtonGUI : Component
{
    public const string ReadyText = "Free Chest";

    public Label? txtTime;
    public ConditionalAlert? alert;

    private readonly LobbyCountdown _countdown = new();
    /// <summary>
    /// Kept in a field so that OnDisabled removes the same delegate that OnEnabled registered,
    /// however often the button is toggled.
    /// </summary>
    private Action<Dictionary<string, object>?>? _listener;
    private Action? _onEnd;

    /// <summary>The running countdown, or none.</summary>
    public Routine? RefreshTime => _countdown.Routine;

    public TimeSpan TimeLeft => _countdown.Left;

    protected override void OnEnabled() =>
        EventDispatcher.RegisterListener(Constant.EVENT_FREE_CHEST_CHANGED, _listener ??= OnFreeChestChanged);

    protected override void OnDisabled()
    {
        if (_listener is not null) EventDispatcher.RemoveListener(Constant.EVENT_FREE_CHEST_CHANGED, _listener);
        _countdown.Stop();
    }

    public void OnFreeChestChanged(Dictionary<string, object>? payload) => Show();

    /// <summary>Only the first free chest of the catalogue drives the button; without its record entry nothing changes.</summary>
    public void Show()
    {
        var chests = GameDataManager.ShopInfo?.FreeChests;
        if (chests is not { Count: > 0 } || chests[0] is not { } first) return;
        if (GameDataManager.FreeChestData?.GetFreeChestItem(first.ID) is not { } entry) return;
        // Both tests must hold for a countdown. An entry that is not ready but whose time cannot
        // be parsed drops to the ready display below.
        if (!entry.IsReady() && RecordTime.TryParse(entry.NextRefreshTime, out var due))
        {
            alert.Live()?.ShowAlert(false);
            // The time left is a difference: due 12:00:00 at 11:58:30 starts a countdown of 90
            // seconds. Its end calls Show, which asks the record again instead of assuming the
            // chest is ready.
            if (SceneObject.ActiveInHierarchy)
                _countdown.Start(this, due - RecordTime.Now, txtTime, string.Empty, adFormat: false, _onEnd ??= Show);
            return;
        }
        // The countdown was handed this same label, so it is stopped before the ready text is
        // written.
        _countdown.Stop();
        if (txtTime.Exists()) txtTime.Text = Localization.To(ReadyText);
        alert.Live()?.ShowAlert(true);
    }
}

/// <summary>The free chests: one card a free chest of the catalogue.</summary>
public class FreeChestPopup : BasePopup
{
    public FreeChestItemDisplayer?[] chestDisplayer = Array.Empty<FreeChestItemDisplayer?>();

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        var chests = GameDataManager.ShopInfo?.FreeChests;
        // Slots and chests pair up by index, and the slots set the limit. With three slots and two
        // chests the third slot is hidden; with four chests the fourth gets no card. A null chest
        // hides its own slot and the later ones do not move up.
        for (var i = 0; i < chestDisplayer.Length; i++)
        {
            var view = chestDisplayer[i];
            if (!view.Exists()) continue;
            if (chests is null || i >= chests.Count || chests[i] is not { } chest) view.SceneObject.SetActive(false);
            else
            {
                // Activation comes first because UpdateView starts a countdown only on a card that
                // is active in the hierarchy.
                view.SceneObject.SetActive(true);
                view.UpdateView(chest);
            }
        }
    }
}

/// <summary>One free chest: its picture, name, "This chest contain {0} cards", "i", and "Open" or "Refresh in " with the countdown.</summary>
public class FreeChestItemDisplayer : Component
{
    public const string InfoFormat = "This chest contain {0} cards";
    public const string RefreshInPrefix = "Refresh in ";

    public Button? btnOpen;
    public Button? btnInfo;
    public Label? txtName;
    public Image? imgIcon;
    public Label? txtInfo;
    public Label? txtTime;
    public ShopDataSO? shopData;

    private readonly LobbyCountdown _countdown = new();
    private Action<string, Sprite?>? _onIcon;
    private Action? _onEnd;

    public Routine? RefreshTime => _countdown.Routine;

    public TimeSpan TimeLeft => _countdown.Left;

    protected override void OnStarted()
    {
        btnOpen.Live()?.OnClick.AddListener(OnOpenChestButtonClicked);
        btnInfo.Live()?.OnClick.AddListener(OnInfoButtonClicked);
    }

    protected override void OnDisabled() => _countdown.Stop();

    /// <summary>
    /// Fills the card from the chest, then sets the button and countdown from its record entry.
    /// Null data leaves the card as it was; without an entry the name and picture change but the
    /// button and time label do not.
    /// </summary>
    public void UpdateView(ShopDataSO? data)
    {
        if (data is null) return;
        shopData = data;
        if (txtName.Exists()) txtName.Text = Localization.To(data.Name);
        if (txtInfo.Exists() && data is ChestDataSO chest) txtInfo.Text = InfoText(chest);
        if (imgIcon.Exists())
        {
            // Hidden until the load callback delivers a sprite, so a reused card does not show the
            // previous chest's picture meanwhile.
            imgIcon.SceneObject.SetActive(false);
            GameDataManager.LoadShopItemAvatar(data.ID, _onIcon ??= OnLoadShopItemAvatar);
        }
        if (GameDataManager.FreeChestData?.GetFreeChestItem(data.ID) is not { } entry) return;
        if (!entry.IsReady() && RecordTime.TryParse(entry.NextRefreshTime, out var due))
        {
            txtTime.Live()?.SceneObject.SetActive(true);
            SetStateOpenChestButton(false, true);
            // The cached end callback reads shopData when it fires, so after the card is given
            // another chest it refreshes that one.
            if (SceneObject.ActiveInHierarchy)
                _countdown.Start(this, due - RecordTime.Now, txtTime, LobbyText.To(RefreshInPrefix), adFormat: false, _onEnd ??= () => UpdateView(shopData));
            return;
        }
        _countdown.Stop();
        txtTime.Live()?.SceneObject.SetActive(false);
        SetStateOpenChestButton(true, true);
    }

    public void SetStateOpenChestButton(bool interactable, bool show)
    {
        if (!btnOpen.Exists()) return;
        btnOpen.SceneObject.SetActive(show);
        if (show) btnOpen.Interactable = interactable;
    }

    /// <summary>
    /// Opens the chest for free. Its cooldown is set and saved before the reveal shows, so a crash in between cannot
    /// open it again; closing the reveal refreshes this card and posts "free_chest_changed".
    /// </summary>
    public void OnOpenChestButtonClicked()
    {
        if (shopData is null) return;
        var data = shopData;
        // Only an existing entry that is not ready blocks the opening; a chest without an entry
        // counts as available.
        if (GameDataManager.FreeChestData?.GetFreeChestItem(data.ID) is { } entry && !entry.IsReady()) return;
        var rewards = ChestOpener.OpenChest(data.ID, false);
        // No rewards means no cooldown: the return comes before the record is renewed.
        if (rewards is not { Count: > 0 }) return;
        (GameDataManager.FreeChestData ??= new FreeChestData()).RefreshFreeChest(data.ID);
        // The callback holds the local data, so it redraws the chest that was opened even if
        // shopData has changed since.
        LobbyLinks.ShowChestReveal(data.ID, rewards, () =>
        {
            // The card may be destroyed while the reveal is up. The event is posted either way, so
            // the lobby button still updates.
            if (this.Exists()) UpdateView(data);
            EventDispatcher.PostEvent(Constant.EVENT_FREE_CHEST_CHANGED);
        });
    }

    /// <summary>The chest's cards and gold range as a toast.</summary>
    public void OnInfoButtonClicked()
    {
        if (shopData is not ChestDataSO chest) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        PopupManager.ShowToastPopup(Localization.To(chest.Name), InfoText(chest) + "\n" + chest.GoldMin.ToString(inv) + " - " + chest.GoldMax.ToString(inv));
    }

    public void OnLoadShopItemAvatar(string id, Sprite? sprite)
    {
        // A null sprite leaves the picture hidden, and the image itself may be gone by the time
        // the load ends.
        if (sprite is null || !imgIcon.Exists()) return;
        imgIcon.Sprite = sprite;
        imgIcon.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The format is translated before the number goes in, so a translation must keep the {0}
    /// placeholder. An amount of 12 gives "This chest contain 12 cards" in the untranslated text.
    /// </summary>
    private static string InfoText(ChestDataSO chest) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.To(InfoFormat), chest.CaptainCardAmount);
}
