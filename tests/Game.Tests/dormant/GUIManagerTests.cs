/*
 * Checks the screen stack against a small scene of four recording screens, a header and a
 * background, built anew for each test. GUIManager is driven through its static calls and through
 * Escape, and the effects are read from the active flags, the popup count, the log and two
 * recorders: the shared list of closings and the counter of returns to the lobby. That static
 * state outlives a runtime, so it is reset on both sides of a test. The long sequence test carries
 * its state from one step to the next, so its steps cannot be reordered.
 */
using Brennix.Sablecourt.UI;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.dormant;

public static class EscapeKey
{
    /// <summary>One Escape press and its release, so the next tap is a new press.</summary>
    public static void TapEscape(this CoreTestRuntime rt)
    {
        rt.Runtime.Input.TapKey(Key.Escape);
        rt.Tick();
        rt.Tick();
    }
}

/// <summary>A screen that records its closings into a shared list.</summary>
public class RecordingControl : GUIControl
{
    public List<string>? Hides;

    public override void OnHide(GUIContext? context)
    {
        // Recorded before the base call, while the active flag still tells whether the screen was
        // showing. A hide that reaches an already hidden screen therefore leaves no entry in the
        // list.
        if (this.Exists() && SceneObject.ActiveSelf) Hides?.Add(guiID.ToString());
        base.OnHide(context);
    }
}

public class GUIManagerTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    /// <summary>
    /// One list for the four screens, so it keeps the order of closings between them and not just
    /// within one.
    /// </summary>
    private readonly List<string> _hides = new();
    private RecordingControl _lobby = null!, _shop = null!, _wallet = null!, _box = null!;
    private TopHeader _header = null!;
    private Image _background = null!;
    /// <summary>
    /// Counts the lobby's onShowBackGUI, which tells a return to the lobby apart from its first
    /// showing.
    /// </summary>
    private int _backShows;

    public GUIManagerTests()
    {
        GUIManagerBase.ResetAll();
        _rt.LoadScene("gui", () =>
        {
            var root = new SceneObject("Screens");
            // The object is inactive before the control is added, so the id and flags are in place
            // before the screen can be shown.
            RecordingControl Screen(GUIID id, bool header, bool bg)
            {
                var obj = new SceneObject(id.ToString(), root.Transform);
                obj.SetActive(false);
                var c = obj.AddComponent<RecordingControl>();
                c.guiID = id;
                c.topHeader = header;
                c.useControlBG = bg;
                c.Hides = _hides;
                return c;
            }
            _lobby = Screen(GUIID.Lobby, header: true, bg: true);
            _lobby.onShowBackGUI.AddListener(() => _backShows++);
            _shop = Screen(GUIID.Shop, header: false, bg: false);
            _wallet = Screen(GUIID.WalletMain, header: false, bg: false);
            _box = Screen(GUIID.OpenBox, header: false, bg: false);

            var headerObj = new SceneObject("Header");
            _header = headerObj.AddComponent<TopHeader>();
            _header.QuickNav = new SceneObject("QuickNav", headerObj.Transform);
            _header.AccountBalance = new SceneObject("Balance", headerObj.Transform);
            _header.WalletButton = new SceneObject("Wallet", headerObj.Transform);

            _background = new SceneObject("Background").AddComponent<Image>();
            new SceneObject("Prefabs").AddComponent<PrefabManager>();
            // Created after the screens, the header and the prefab manager, so what it is wired to
            // already exists.
            var manager = new SceneObject("GUIManager").AddComponent<GUIManager>();
            manager.topHeader = _header;
            manager.background = _background;
            manager.GUIParentDefault = root.Transform;
        });
        // The tests start from the lobby being shown, so the manager gets a tick to bring up its
        // default screen.
        _rt.Tick();
    }

    public void Dispose()
    {
        GUIManagerBase.ResetAll();
        _rt.Dispose();
    }

    private void Escape()
    {
        _rt.Runtime.Input.TapKey(Key.Escape);
        _rt.Tick();
        _rt.Tick(); // the key is released, so the next tap is a new press

    }

    [Fact]
    public void Screens_popups_fallback_and_the_back_key_in_one_sequence()
    {
        // The default screen shows first, with the header and background it asks for.
        Assert.True(_lobby.IsGUIActive());
        Assert.Same(_lobby, GUIManagerBase.GetCurrentGUI());
        Assert.True(_header.SceneObject.ActiveSelf);
        Assert.True(_background.SceneObject.ActiveSelf);

        // A show closes every popup, oldest first, and hides the other screens; the header follows the new screen.
        GUIManager.ShowPopupGUI(GUIID.WalletMain, null);
        GUIManager.ShowPopupGUI(GUIID.OpenBox, null);
        Assert.Equal(2, GUIManagerBase.PopupStackCount);
        GUIManager.ShowGUI(GUIID.Shop, null);
        // The shop is missing from the list because it was not showing when the others were
        // hidden.
        Assert.Equal(new[] { "WalletMain", "OpenBox", "Lobby" }, _hides);
        Assert.True(_shop.IsGUIActive());
        Assert.Equal(0, GUIManagerBase.PopupStackCount);
        Assert.False(_header.SceneObject.ActiveSelf);
        Assert.False(_background.SceneObject.ActiveSelf);

        // Closing an unstacked screen without its own fallback shows the default, as a return.
        _shop.Hide(null);
        Assert.True(_lobby.IsGUIActive());
        // Exactly one: the lobby's first showing at start-up did not count as a return.
        Assert.Equal(1, _backShows);
        Assert.True(_header.SceneObject.ActiveSelf);

        // Escape with a popup closes the popup only.
        GUIManager.ShowPopupGUI(GUIID.WalletMain, null);
        Escape();
        Assert.False(_wallet.IsGUIActive());
        Assert.True(_lobby.IsGUIActive());

        // Escape without one closes the current screen.
        GUIManager.ShowGUI(GUIID.Shop, null);
        Escape();
        Assert.False(_shop.IsGUIActive());
        Assert.True(_lobby.IsGUIActive());
        // Closing the wallet popup did not add to the count, since the lobby had stayed active
        // beneath it.
        Assert.Equal(2, _backShows);

        // A screen that forbids back stays.
        GUIManager.ShowGUI(GUIID.Shop, null);
        _shop.AllowBackFlag = false;
        Escape();
        Assert.True(_shop.IsGUIActive());

        // A back event with listeners runs instead of the close.
        _shop.AllowBackFlag = true;
        var backs = 0;
        // This listener stays attached, so any step added after this one would no longer see
        // Escape close the shop.
        _shop.onBack.AddListener(() => backs++);
        Escape();
        Assert.Equal(1, backs);
        Assert.True(_shop.IsGUIActive());
    }

    [Fact]
    public void An_unknown_id_logs_and_changes_nothing()
    {
        // The scene has no Bet screen: the call returns null and logs the numeric id, and the
        // lobby stays up.
        Assert.Null(GUIManager.ShowGUI(GUIID.Bet, null));
        Assert.Contains(_rt.LogSink.Entries, e => e.Message == "GetPrefab Error Not Prefab " + (int)GUIID.Bet);
        Assert.True(_lobby.IsGUIActive());
        // Asking about a screen that was not built answers false and logs a message instead of
        // throwing.
        Assert.False(GUIManagerBase.IsGUIActive((int)GUIID.Track));
        Assert.Contains(_rt.LogSink.Entries, e => e.Message == "nameGUI is not available");
    }

    [Fact]
    public void A_popup_closed_by_other_means_leaves_the_popup_stack_at_the_next_look()
    {
        GUIManager.ShowPopupGUI(GUIID.OpenBox, null);
        // Switches the object off behind the manager's back, so the stack still holds the popup
        // until something looks at it.
        _box.SceneObject.SetActive(false);
        Assert.Same(_lobby, GUIManagerBase.GetCurrentLayer());
        // Must come after GetCurrentLayer, since that look is what drops the inactive popup from
        // the stack.
        Assert.Equal(0, GUIManagerBase.PopupStackCount);
    }

    [Fact]
    public void The_header_keeps_what_it_is_not_given()
    {
        _header.TitleText = new SceneObject("Title", _header.Transform).AddComponent<Label>();
        _header.TitleText.Text = "Kept";
        _header.QuickNav!.SetActive(true);
        // An empty title leaves the old text, but a missing quick navigation and a false last flag
        // switch their parts off, although the navigation had been on.
        _header.Show(true, null, "", false);
        Assert.Equal("Kept", _header.TitleText.Text);
        Assert.False(_header.QuickNav.ActiveSelf);
        Assert.False(_header.AccountBalance!.ActiveSelf);
        Assert.False(_header.WalletButton!.ActiveSelf);
        // With the first argument false the header is hidden and the rest is not applied, so the
        // new title does not arrive.
        _header.Show(false, null, "title", true);
        Assert.False(_header.SceneObject.ActiveSelf);
        Assert.Equal("Kept", _header.TitleText.Text);
    }
}
