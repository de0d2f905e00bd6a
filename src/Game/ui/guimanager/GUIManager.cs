using System.Collections;
using Brennix.Sablecourt.UI;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Brennix.Audio;

namespace Brennix.Utilities;

/// <summary>
/// The screen-stack GUI manager: a process-wide registry from id to control, a screen stack and a popup stack. It shows
/// one screen at a time (closing every popup, oldest first, and hiding every other screen first), stacks popups over
/// it and gives Escape to the top popup, else to the current screen. The registry, the current screen and both stacks
/// are static and outlive scene loads; <see cref="Init"/> rebuilds only the registry.
///
/// When enabled: <see cref="Init"/>, the found controls go to the <see cref="PrefabManager"/>, then the first screen.
/// </summary>
public abstract class GUIManagerBase : Component
{
    private static GUIManagerBase? _instance;
    private static readonly OrderedDictionary<int, GUIControlBase> m_Controls = new();
    private static GUIControlBase? currentGUI;
    private static readonly Stack<int> stackGUI = new();
    private static readonly Stack<int> stackPopup = new();
    public static bool isFirstGame = true;

    protected List<GUIControlBase> guiInSceneList = new();

    public static GUIManagerBase? Instance => _instance.Live();

    protected override void OnCreated() => SingleInstance.Claim(ref _instance, this);

    protected override void OnDestroyed() => SingleInstance.Release(ref _instance, this);

    protected override void OnEnabled()
    {
        Init();
        PrefabManager.AddGUIData(guiInSceneList);
        ShowFirstGUI();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) OnBack();
    }

    protected abstract int _GetDefaultGUI();

    protected abstract Transform? _GetDefaultGUIParent();

    protected virtual void OnBeforeShowGUI(GUIControlBase control) { }

    protected virtual void OnAfterShowGUI(GUIControlBase control) { }

    /// <summary>Adds the control under its id unless the id is taken: the first control of an id stays.</summary>
    public static void Register(GUIControlBase? control)
    {
        if (!control.Exists()) return;
        m_Controls.TryAdd(control.GuiID, control);
    }

    /// <summary>Removes the id's entry only when it holds this very control, so a rejected duplicate leaves the survivor.</summary>
    public static void UnRegister(GUIControlBase? control)
    {
        if (!control.Exists()) return;
        if (m_Controls.TryGetValue(control.GuiID, out var held) && ReferenceEquals(held, control)) m_Controls.Remove(control.GuiID);
    }

    /// <summary>Rebuilds the registry from every control in the active scene, inactive ones included.</summary>
    public static void Init()
    {
        m_Controls.Clear();
        var found = GameObjectUtils.FindObjectsOfTypeAll<GUIControlBase>();
        if (_instance.Exists()) _instance.guiInSceneList = found;
        foreach (var control in found) Register(control);
        foreach (var control in RegisteredSnapshot()) control.Init();
    }

    public static void CleanGUIManager() => m_Controls.Clear();

    public static void ClearStackGUI()
    {
        stackGUI.Clear();
        stackPopup.Clear();
    }

    public static GUIControlBase? GetGUI(int nameGUI) =>
        m_Controls.TryGetValue(nameGUI, out var c) && c.Exists() ? c.OnGetGUI() : null;

    public static bool IsContainsKey(int nameGUI) => m_Controls.ContainsKey(nameGUI);

    public static bool IsGUIActive(int nameGUI)
    {
        if (!m_Controls.TryGetValue(nameGUI, out var c))
        {
            Log.Error("nameGUI is not available");
            return false;
        }
        return c.Exists() && c.IsGUIActive();
    }

    public static bool HaveGUIActiveAtScene()
    {
        foreach (var (_, c) in m_Controls)
            if (c.Exists() && c.IsGUIActive()) return true;
        return false;
    }

    public static int GetDefaultGUI() => _instance.Exists() ? _instance._GetDefaultGUI() : (int)GUIID.None;

    public static Transform? GetDefaultGUIParent() => _instance.Exists() ? _instance._GetDefaultGUIParent() : null;

    public static Transform? GetParentCurrentGUI() =>
        currentGUI.Exists() ? currentGUI.Transform.Parent : GetDefaultGUIParent();

    public static GUIControlBase? GetCurrentGUI()
    {
        if (currentGUI.Exists() && currentGUI.IsGUIActive()) return currentGUI;
        foreach (var (_, c) in m_Controls)
            if (c.Exists() && c.IsGUIActive())
                return currentGUI = c;
        if (!currentGUI.Exists())
        {
            var id = stackGUI.Count > 0 ? stackGUI.Peek() : GetDefaultGUI();
            currentGUI = m_Controls.GetValueOrDefault(id);
        }
        return currentGUI.Live();
    }

    /// <summary>The top open popup (closed ones are dropped first), else the current screen.</summary>
    public static GUIControlBase? GetCurrentLayer()
    {
        DeStackPopup((GUIControlBase?)null);
        return stackPopup.Count > 0 ? GetGUI(stackPopup.Peek()) : GetCurrentGUI();
    }

    public static GUIControlBase? ShowGUI(int nameGUI, GUIContext? context, bool isNew)
    {
        var control = FindOrCreate(nameGUI);
        if (!control.Exists()) return null;
        ShowScreen(control, isNew);
        return control;
    }

    public static T? ShowGUI<T>(int nameGUI, GUIContext? context, bool isNew) where T : class =>
        ShowGUI(nameGUI, context, isNew)?.GetComponent<T>();

    public static GUIControlBase? ShowPopupGUI(int nameGUI, GUIContext? context)
    {
        var control = FindOrCreate(nameGUI);
        if (!control.Exists()) return null;
        ShowPopup(control, context);
        return control;
    }

    public static T? ShowPopupGUI<T>(int nameGUI, GUIContext? context) where T : class => ShowPopupGUI(nameGUI, context)?.GetComponent<T>();

    /// <summary>The registered control of the same id; else a clone of a template (no parent); else the control itself.</summary>
    public static GUIControlBase? ShowGUICheckPrefab(GUIControlBase? control)
    {
        if (!control.Exists()) return null;
        var shown = GetGUI(control.GuiID)
            ?? (control.Transform.Parent is null ? Objects.Instantiate(control, GetParentCurrentGUI()) : control);
        ShowScreen(shown, true);
        return shown;
    }

    public static GUIControlBase? ShowPopupGUICheckPrefab(GUIControlBase? control)
    {
        if (!control.Exists()) return null;
        var shown = GetGUI(control.GuiID) ?? Objects.Instantiate(control, GetParentCurrentGUI());
        ShowPopup(shown, null);
        return shown;
    }

    /// <summary>
    /// Closes a popup (dropping it from the popup stack) or a screen; a closed screen falls back to the screen below
    /// it on the stack, or to its default, shown with <c>onShowBackGUI</c> unless that screen is already active.
    /// </summary>
    public static void HideGUI(GUIControlBase control, GUIContext? context)
    {
        control.OnHide(null);
        if (control.IsPopup)
        {
            DeStackPopup(GetGUI(control.GuiID));
            return;
        }
        DeStackGUI(control.GuiID);
        var target = stackGUI.Count > 0 ? stackGUI.Peek() : control.BackDefaultGUI();
        var targetControl = m_Controls.GetValueOrDefault(target);
        if (targetControl.Exists() && targetControl.IsGUIActive()) return;
        var shown = ShowGUI(target, null, false);
        shown?.onShowBackGUI.Invoke();
    }

    public static void HideAllGUI()
    {
        foreach (var c in RegisteredSnapshot())
            if (c.Exists() && c.IsGUIActive()) c.OnHide(null);
    }

    /// <summary>Closes every popup, oldest first, and empties the popup stack.</summary>
    public static void ClearAllPopup()
    {
        var ids = stackPopup.ToArray();
        for (var i = ids.Length - 1; i >= 0; i--)
        {
            var c = GetGUI(ids[i]);
            if (!c.Exists()) continue;
            c.OnHide(null);
            DeStackPopup(c);
        }
        stackPopup.Clear();
    }

    public static void PushGUI(GUIControlBase? control)
    {
        if (!control.Exists()) return;
        if (control.IsStackGUI)
        {
            DeStackGUI(control.GuiID);
            stackGUI.Push(control.GuiID);
        }
        if (!currentGUI.Exists() || !currentGUI.IsGUIActive()) currentGUI = control;
    }

    public static void DeStackGUI(int guiID)
    {
        if (stackGUI.Contains(guiID))
            while (stackGUI.Count > 0 && stackGUI.Pop() != guiID) { }
        var registered = m_Controls.GetValueOrDefault(guiID);
        if (!ReferenceEquals(registered.Live(), currentGUI.Live())) return;
        currentGUI = null;
        foreach (var (_, c) in m_Controls)
            if (c.Exists() && c.IsGUIActive()) currentGUI = c;
    }

    public static void DeStackPopup(int guiID) => DeStackPopup(GetGUI(guiID));

    public static void DeStackPopup(GUIControlBase? control)
    {
        if (control.Exists() && stackPopup.Contains(control.GuiID))
            while (stackPopup.Count > 0 && stackPopup.Pop() != control.GuiID) { }
        while (stackPopup.Count > 0 && (GetGUI(stackPopup.Peek()) is not { } open || !open.IsGUIActive()))
            stackPopup.Pop();
    }

    public static void OnBackGUI(GUIControlBase? control, GUIContext? context)
    {
        control ??= GetCurrentLayer();
        if (control.Exists() && control.AllowBack) HideGUI(control, context);
    }

    public static void OnBack() => GetCurrentLayer()?.OnBack();

    public void ShowFirstGUI()
    {
        if (isFirstGame)
        {
            ShowDefault();
            isFirstGame = false;
            return;
        }
        StartRoutine(ShowDefaultLater());
    }

    public void SetFirstGame(bool first) => isFirstGame = first;

    /// <summary>The stacks and the current screen, for inspection.</summary>
    public static int ScreenStackCount => stackGUI.Count;

    public static int PopupStackCount => stackPopup.Count;

    /// <summary>Forgets every control, the current screen and both stacks, and makes the next first screen the first.</summary>
    internal static void ResetAll()
    {
        m_Controls.Clear();
        currentGUI = null;
        ClearStackGUI();
        isFirstGame = true;
    }

    private IEnumerator ShowDefaultLater()
    {
        yield return new WaitSeconds(0.5f);
        ShowDefault();
    }

    private static void ShowDefault()
    {
        var current = GetCurrentGUI();
        if (!current.Exists() || !current.IsGUIActive()) ShowGUI(GetDefaultGUI(), null, true);
    }

    private static GUIControlBase? FindOrCreate(int nameGUI)
    {
        var control = GetGUI(nameGUI);
        if (control.Exists()) return control;
        return PrefabManagerBase.CreateGUIFromPrefab(nameGUI, GetParentCurrentGUI())?.GetComponent<GUIControlBase>();
    }

    private static void ShowScreen(GUIControlBase control, bool isNew)
    {
        ClearAllPopup();
        HideAllGUI();
        _instance?.OnBeforeShowGUI(control);
        control.IsPopup = false;
        control.OnShow(null);
        PushGUI(control);
        currentGUI = control;
        _instance?.OnAfterShowGUI(control);
        if (isNew) control.onShowGUI.Invoke();
    }

    private static void ShowPopup(GUIControlBase control, GUIContext? context)
    {
        control.IsPopup = true;
        control.OnShow(context);
        stackPopup.Push(control.GuiID);
    }

    private static List<GUIControlBase> RegisteredSnapshot()
    {
        var list = new List<GUIControlBase>(m_Controls.Count);
        foreach (var (_, c) in m_Controls) list.Add(c);
        return list;
    }
}

/// <summary>The scene's screen-stack manager: its default screen, the shared header and background, and the default parent.</summary>
public class GUIManager : GUIManagerBase
{
    public GUIID defaultGUI = GUIID.Lobby;
    public TopHeader? topHeader;
    public Image? background;
    public Transform? GUIParentDefault;

    public static new GUIManager? Instance => GUIManagerBase.Instance as GUIManager;

    /// <summary>After the base steps, the popup manager's loading layer goes and the lobby music starts.</summary>
    protected override void OnEnabled()
    {
        base.OnEnabled();
        PopupManager.HideLoading();
        SoundBank.PlayLobbyBGM();
    }

    protected override int _GetDefaultGUI() => (int)defaultGUI;

    protected override Transform? _GetDefaultGUIParent() => GUIParentDefault;

    public static GUIControlBase? ShowGUI(GUIID idGui, GUIContext? context) => ShowGUI((int)idGui, context, true);

    public static T? ShowGUI<T>(GUIID idGui, GUIContext? context) where T : class => ShowGUI<T>((int)idGui, context, true);

    public static GUIControlBase? ShowPopupGUI(GUIID idGui, GUIContext? context) => ShowPopupGUI((int)idGui, context);

    public static T? ShowPopupGUI<T>(GUIID idGui, GUIContext? context) where T : class => ShowPopupGUI<T>((int)idGui, context);

    public Image? GetGenaralBackground() => background;

    /// <summary>The shared header and background follow the screen about to be shown.</summary>
    protected override void OnBeforeShowGUI(GUIControlBase control)
    {
        if (control is not GUIControl gui) return;
        topHeader.Live()?.Show(gui.HasTopHeader, gui.HeaderIcon, gui.HeaderTranslateKey, true);
        if (!background.Exists()) return;
        background.SceneObject.SetActive(gui.UseControlBG);
        if (gui.UseControlBG && gui.Background is not null)
        {
            background.Color = Color.White;
            background.Sprite = gui.Background;
        }
    }
}
