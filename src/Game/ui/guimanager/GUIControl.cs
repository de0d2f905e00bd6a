using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Utilities;

/// <summary>Screen ids of the screen-stack GUI manager; <see cref="None"/> stands for no screen.</summary>
public enum GUIID
{
    None = 0,
    PrisonCage = 10, SkillStatue = 11, Login = 12, Lobby = 13, Stable = 14, MarketPlace = 15, Track = 16, Bet = 17,
    LiveRacing = 18, Result = 19, Logout = 20,
    WalletMain = 100, WalletSetting = 101, WalletCreate = 102, ImportWallet = 103, SeedPhraseCreate = 104,
    ViewSeedPhrase = 105, InputPassCode = 106, TransferConfirm = 107, QRCameraWallet = 108, WalletDogDetail = 109,
    WalletBoxDetail = 110, WalletHistory = 111, OpenBox = 112,
    MarketItemDetail = 200, MarketItemBuyInfo = 201, MarketItemBuyConfirm = 202,
    StableItemDetail = 300, StableItemSellInfo = 301, StableItemSellConfirm = 302, StableFeeding = 303, StableTraining = 304,
    RegisterTrack = 400, HistoryDetail = 401,
    Shop = 500, ShopBoxDetail = 501, ShopBoxPurchaseResult = 502, ShopFoodDetail = 503, ShopFoodPurchaseResult = 504,
}

/// <summary>Canvas sorting orders of the screens.</summary>
public enum ORDERGUI
{
    None = 0, NFTDetail = 32, Login = 50, InputPassCode = 52, TopHeader = 60, PopupConfirmWallet = 62, CameraQRCode = 80,
    PopupManager = 100,
}

/// <summary>The argument of show, hide and back; only popups receive it in their show step.</summary>
public class GUIContext
{
}

/// <summary>
/// The base of every screen and popup of the screen-stack GUI manager. A control registers its id when created and
/// unregisters it when destroyed; its enable and disable steps do nothing.
/// </summary>
public abstract class GUIControlBase : Component
{
    protected bool allowBack = true;
    public UIEvent onShowGUI = new();
    public UIEvent onShowBackGUI = new();
    public UIEvent onBack = new();

    public bool IsPopup { get; set; }

    [NonSerialized] private bool _isStackGUI;

    public bool IsStackGUI
    {
        get => _isStackGUI;
        set => _isStackGUI = value;
    }

    private readonly Dictionary<SceneObject, Vector2> _posDefaultDic = new();

    public abstract bool AllowBack { get; }
    public abstract int GuiID { get; }
    public abstract int OrderGUI { get; }

    /// <summary>The id to show when this screen closes with an empty screen stack.</summary>
    public abstract int BackDefaultGUI();

    protected override void OnCreated() => GUIManagerBase.Register(this);

    protected override void OnDestroyed() => GUIManagerBase.UnRegister(this);

    public virtual void OnBack() => OnBack(null);

    /// <summary>Nothing when back is not allowed; only the back event when it has listeners; else the manager closes this.</summary>
    public virtual void OnBack(GUIContext? context)
    {
        if (!AllowBack) return;
        if (onBack.ListenerCount > 0)
        {
            onBack.Invoke();
            return;
        }
        GUIManagerBase.OnBackGUI(this, context);
    }

    public virtual void Init() { }

    public virtual void OnShow(GUIContext? context)
    {
        SceneObject.SetActive(true);
        SetOrder(OrderGUI);
        ActionShow(null);
    }

    public virtual void ActionShow(GUIContext? context) { }

    public virtual void ActionHide(GUIContext? context) => Hide(context);

    public virtual void Hide(GUIContext? context) => GUIManagerBase.HideGUI(this, context);

    public virtual void OnHide(GUIContext? context)
    {
        if (this.Exists()) SceneObject.SetActive(false);
    }

    public virtual GUIControlBase OnGetGUI() => this;

    public virtual bool IsGUIActive() => SceneObject.ActiveInHierarchy;

    public void SetOrder(int order)
    {
        var canvas = GetComponent<Canvas>();
        if (!canvas.Exists()) return;
        canvas.OverrideSorting = order > 0;
        canvas.SortingOrder = order;
    }

    public void ShowGUI(GUIControlBase gui) => GUIManagerBase.ShowGUICheckPrefab(gui);

    public void ShowPopupGUI(GUIControlBase gui) => GUIManagerBase.ShowPopupGUICheckPrefab(gui);

    /// <summary>Replaces the button's click listeners with one that calls <paramref name="func"/>.</summary>
    public void AddFunctionForButton(Button btn, Action? func)
    {
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(() => func?.Invoke());
    }

    /// <summary>The first call records the object's local (x, y) as its default; later calls move it back there (z 0).</summary>
    public Vector2 ResetDefaultUI(SceneObject obj)
    {
        if (!_posDefaultDic.TryGetValue(obj, out var pos))
        {
            var p = obj.Transform.LocalPosition;
            pos = new Vector2(p.X, p.Y);
            _posDefaultDic[obj] = pos;
            return pos;
        }
        obj.Transform.LocalPosition = new Vector3(pos, 0f);
        return pos;
    }

    public Vector2 ResetDefaultUI(Component component) => ResetDefaultUI(component.SceneObject);

    public bool GetDefaultUI(SceneObject obj, out Vector2 position) => _posDefaultDic.TryGetValue(obj, out position);

    public Vector2 GetDefaultUI(SceneObject obj) => _posDefaultDic.TryGetValue(obj, out var p) ? p : Vector2.Zero;
}

/// <summary>A screen or popup with its id, sorting order, fallback screen, header and background settings.</summary>
public class GUIControl : GUIControlBase
{
    public GUIID guiID;
    public ORDERGUI orderGUI;
    public GUIID backDefaultGUI;
    public bool topHeader = true;
    public string headerTranslateKey = "";
    public Sprite? headerIcon;
    public bool useControlBG;
    public Sprite? background;

    public bool AllowBackFlag
    {
        get => allowBack;
        set => allowBack = value;
    }

    public bool HasTopHeader => topHeader;
    public string HeaderTranslateKey => headerTranslateKey;
    public Sprite? HeaderIcon => headerIcon;
    public bool UseControlBG => useControlBG;
    public Sprite? Background => background;

    public override int GuiID => (int)guiID;
    public override int OrderGUI => (int)orderGUI;
    public override bool AllowBack => allowBack;

    public override int BackDefaultGUI() => backDefaultGUI != GUIID.None ? (int)backDefaultGUI : GUIManagerBase.GetDefaultGUI();

    public bool HadCanvasGUI() => (GetComponent<Canvas>()).Exists();
}
