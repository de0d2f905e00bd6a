/*
 * Pairs the shop catalogue's energy packs with a fixed set of card views by index, each time the
 * popup's frame becomes active. A buy click arrives as a dispatched event, not a direct call, so
 * the listener is held only between OnEnabled and OnDisabled. The handler passes the clicked shop
 * item to the confirmation popup, which ActiveFrame hides first so that an earlier question does
 * not reappear.
 */
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>The energy packs: one card a pack of the catalogue, bought for gems (with its own confirmation) or by advert.</summary>
public class StaminaPackPopup : BasePopup
{
    public List<StaminaPackItemGUI?> StaninaItemLst = new();
    public ConfirmBuyPopup? ConfirmBuyPopup;

    private Action<Dictionary<string, object>?>? _onBuyClicked;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Kept in a field so that OnDisabled removes the same delegate that was registered here.
        EventDispatcher.RegisterListener(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, _onBuyClicked ??= OnButtonBuyClickedHandler);
    }

    protected override void OnDisabled()
    {
        if (_onBuyClicked is not null) EventDispatcher.RemoveListener(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, _onBuyClicked);
        base.OnDisabled();
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        ConfirmBuyPopup.Live()?.Hide();
        UpdateView();
    }

    public void UpdateView()
    {
        var packs = GameDataManager.ShopInfo?.EnergyPackMap;
        for (var i = 0; i < StaninaItemLst.Count; i++)
        {
            var view = StaninaItemLst[i];
            if (!view.Exists()) continue;
            // With 3 packs and 5 cards, cards 3 and 4 are hidden; packs beyond the last card are
            // not shown.
            if (packs is null || i >= packs.Count || packs[i] is not { } pack) view.SceneObject.SetActive(false);
            else
            {
                view.SceneObject.SetActive(true);
                view.UpdateView(pack);
            }
        }
    }

    public void OnButtonBuyClickedHandler(Dictionary<string, object>? payload)
    {
        if (payload is null || !payload.TryGetValue("data", out var data)) return;
        if (data is not ShopDataSO item)
        {
            Log.Warning($"Stamina packs: a buy request whose data is {data?.GetType().Name ?? "empty"}, not a shop item, is ignored.");
            return;
        }
        ConfirmBuyPopup.Live()?.UpdateView(item);
    }
}
