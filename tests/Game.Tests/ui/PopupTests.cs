/*
 * Exercises the popup manager against a real scene: toasts, confirm popups, popups looked up by
 * key, the loading layer, and toasts raised by saved-data notices. PopupScene builds a runtime, a
 * canvas, a manager and optional popup templates, then installs a small language table and ticks
 * once. Each test class holds its own scene and disposes it, and the tests drive it through static
 * manager calls followed by hand-fed ticks. Time moves only by those ticks, so a check made before
 * a tick sees what happened at once, and a check after it sees timed or deferred work.
 */
using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

/// <summary>A scene with the styled popups on a canvas under a configured popup manager, and a two-language table.</summary>
public sealed class PopupScene : IDisposable
{
    /// <summary>
    /// The tests read the vn column without choosing a language first, and the en column only after
    /// SetLanguage. The table is also short on purpose of look-ups: "hello" is both a key and a
    /// plausible literal, so a test can tell raw text from translated text.
    /// </summary>
    public const string Table = "key,vn,en\nOK,Đồng ý,OK\nCANCEL,Hủy,Cancel\nhello,Xin chào,Hello\ntitle,Tiêu đề,Title\n";

    /// <summary>
    /// With withPopups false the manager exists but gets no templates, which is the state
    /// PopupManagerWithoutPopupsTests needs.
    /// </summary>
    public PopupScene(bool withPopups = true)
    {
        Core = new CoreTestRuntime();
        Core.LoadScene("Popups", () =>
        {
            var canvas = UIBuilder.Canvas("Canvas");
            Manager = canvas.SceneObject.AddComponent<PopupManager>();
            if (!withPopups) return;
            Manager.toastPopup = PopupTemplates.BuildToast(canvas.Transform);
            Manager.twoButtonPopup = PopupTemplates.BuildTwoButtonPopup(canvas.Transform);
            Manager.loadingLayer = PopupTemplates.BuildLoadingLayer(canvas.Transform);
        });
        Localization.SetLanguageFile(TextAsset.FromText("language", Table));
        Core.Tick();
    }

    public CoreTestRuntime Core { get; }
    public PopupManager Manager { get; private set; } = null!;
    /// <summary>
    /// The cast limits toastPopup to ToastPopup here; assigning another popup class in the scene
    /// would make this throw InvalidCastException.
    /// </summary>
    public ToastPopup Toast => (ToastPopup)Manager.toastPopup!;

    public void Dispose() => Core.Dispose();
}

public sealed class PopupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this initializer gives every
    /// test its own scene and Dispose ends it.
    /// </summary>
    private readonly PopupScene _s = new();

    public void Dispose() => _s.Dispose();

    private bool ToastShown => _s.Toast.SceneObject.ActiveSelf;

    [Fact]
    public void A_toast_shows_its_text_unchanged_and_hides_after_0_7_s_of_real_time_while_the_game_is_paused()
    {
        // With game time stopped, only a countdown that runs on unscaled time can hide the toast
        // below.
        GameTime.TimeScale = 0f;
        PopupManager.ShowToastPopup("hello");
        Assert.True(ToastShown);
        // "hello" is a key in the table, so seeing it unchanged shows that this overload does not
        // translate.
        Assert.Equal("hello", _s.Toast.contentLabel!.Text);
        Assert.False(_s.Toast.headerLabel!.SceneObject.ActiveSelf);
        // The three ticks add up to 0.65 s, just under the 0.7 s limit; the 0.1 s tick after the
        // check brings the total to 0.75 s and passes it.
        _s.Core.Tick(0.25f);
        _s.Core.Tick(0.25f);
        _s.Core.Tick(0.15f);
        Assert.True(ToastShown);
        _s.Core.Tick(0.1f);
        Assert.False(ToastShown);
    }

    [Fact]
    public void A_second_toast_restarts_the_count_from_its_own_show()
    {
        var hides = 0;
        _s.Toast.onHide.AddListener(() => hides++);
        PopupManager.ShowToastPopup("one");
        // Half a second passes before the second toast and half a second after it. At that point
        // 1.0 s has gone since the first show but only 0.5 s since the second, so a toast still
        // visible proves the restart. The last 0.25 s makes 0.75 s and hides it.
        _s.Core.Tick(0.25f);
        _s.Core.Tick(0.25f);
        PopupManager.ShowToastPopup("Title", "two");
        Assert.True(_s.Toast.headerLabel!.SceneObject.ActiveSelf);
        Assert.Equal("Title", _s.Toast.headerLabel.Text);
        _s.Core.Tick(0.25f);
        _s.Core.Tick(0.25f);
        Assert.True(ToastShown);
        Assert.Equal("two", _s.Toast.contentLabel!.Text);
        _s.Core.Tick(0.25f);
        Assert.False(ToastShown);
        // One hide in total means that replacing the first toast did not raise onHide.
        Assert.Equal(1, hides);
    }

    [Fact]
    public void A_toast_context_with_keys_is_translated()
    {
        // With the third argument false, header and content are looked up as keys: "title" gives
        // "Tiêu đề" and "hello" gives "Xin chào".
        PopupManager.ShowToastPopup(new ToastPopupContext("title", "hello", false, 1f));
        Assert.Equal("Tiêu đề", _s.Toast.headerLabel!.Text);
        Assert.Equal("Xin chào", _s.Toast.contentLabel!.Text);
    }

    /// <summary>
    /// IsType demands the exact class and fails on null, so it also checks that the manager
    /// returned a popup.
    /// </summary>
    private static TwoButtonPopup Copy(PopupBase? shown) => Assert.IsType<TwoButtonPopup>(shown);

    private static Label Caption(PopupButton button) => button.label!;

    [Fact]
    public void Without_a_cancel_action_only_confirm_shows_and_empty_keys_read_ok_and_cancel_in_the_current_language()
    {
        var one = Copy(PopupManager.ShowOneButtonPopup(new TwoButtonPopupContext("hello", () => { })));
        Assert.Equal("Xin chào", one.contentLabel!.Text);
        Assert.Equal("Đồng ý", Caption(one.confirmButton).Text);
        // The caption's parent object is checked because hiding the button switches off that
        // object, not the label itself.
        Assert.False(Caption(one.cancelButton).Transform.Parent!.Owner.ActiveSelf);

        // The language changes between the two popups, so the second one must resolve its empty
        // button keys at the time it is shown.
        Localization.SetLanguage("en");
        var two = Copy(PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("hello", () => { }, () => { })));
        Assert.Equal("OK", Caption(two.confirmButton).Text);
        Assert.Equal("Cancel", Caption(two.cancelButton).Text);
        Assert.True(Caption(two.cancelButton).Transform.Parent!.Owner.ActiveSelf);
        Assert.False(two.headerLabel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_requests_show_two_copies_and_confirming_one_destroys_only_that_one()
    {
        var confirmed = new List<string>();
        var a = Copy(PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("a", () => confirmed.Add("a"), () => { })));
        var b = Copy(PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("b", () => confirmed.Add("b"), () => { })));
        Assert.NotSame(a, b);
        // The template itself stays inactive; what the player sees are the copies.
        Assert.False(_s.Manager.twoButtonPopup!.SceneObject.ActiveSelf);
        // The press goes through the button component, so its wiring to the confirm action is
        // covered too. Inside the lambda, b is a Button and hides the popup of the same name.
        a.GetComponentsInChildren<Button>().Single(b => b.Name == "ConfirmButton").Press();
        // The tick comes before the Exists checks so that the destruction of the confirmed copy
        // can take effect.
        _s.Core.Tick();
        Assert.Equal(new[] { "a" }, confirmed);
        Assert.False(a.Exists());
        Assert.True(b.Exists() && b.SceneObject.ActiveSelf);
        Assert.Equal(new PopupBase[] { b }, _s.Manager.TwoPopupList);
    }

    [Theory]
    [InlineData(true, "hide,confirm")]
    [InlineData(false, "confirm,hide")]
    public void The_hide_first_flag_orders_the_hide_event_and_the_action(bool hideFirst, string expected)
    {
        var order = new List<string>();
        var context = new TwoButtonPopupContext("hello", () => order.Add("confirm"), () => order.Add("cancel")) { hideBeforeConfirm = hideFirst };
        var popup = Copy(PopupManager.ShowTwoButtonPopup(context));
        // The listener goes on the returned copy and must be added before OnConfirm, or the hide
        // would go unrecorded.
        popup.onHide.AddListener(() => order.Add("hide"));
        popup.OnConfirm();
        Assert.Equal(expected, string.Join(",", order));
    }

    [Fact]
    public void Hide_all_hides_the_open_copies_too_and_the_forced_form_empties_the_list()
    {
        var first = Copy(PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("a", () => { })));
        PopupManager.ShowToastPopup("x");
        PopupManager.HideAllPopup(false);
        // The unforced form is given a tick before the list is checked, whereas the forced form
        // below must have emptied it as soon as the call returns.
        _s.Core.Tick();
        Assert.False(first.Exists());
        Assert.False(ToastShown);
        Assert.Empty(_s.Manager.TwoPopupList);

        var second = Copy(PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("b", () => { })));
        var hides = 0;
        second.onHide.AddListener(() => hides++);
        PopupManager.HideAllPopup(true);
        Assert.Empty(_s.Manager.TwoPopupList);
        _s.Core.Tick();
        Assert.False(second.Exists());
        // The forced form destroys the copy without raising onHide, so listeners cannot rely on
        // that event for clean-up.
        Assert.Equal(0, hides);
    }

    [Fact]
    public void Named_popups_the_loading_layer_and_unknown_keys()
    {
        var named = PopupTemplates.BuildToast(_s.Manager.Transform);
        _s.Manager.popupDictionary["notice"] = named;
        // An unknown key must neither throw here nor leave an entry behind, as the null from
        // GetPopup confirms.
        PopupManager.ShowPopup("missing", new ToastPopupContext("x", true, 1f));
        Assert.Null(PopupManager.GetPopup("missing"));
        PopupManager.ShowPopup("notice", new ToastPopupContext("named", true, 5f));
        Assert.True(named.SceneObject.ActiveSelf);
        Assert.Equal("named", named.contentLabel!.Text);
        PopupManager.ClosePopup("notice");
        Assert.False(named.SceneObject.ActiveSelf);

        PopupManager.ShowLoading();
        Assert.True(PopupManager.GetLoading()!.ActiveSelf);
        _s.Core.Tick();
        Assert.Equal("Loading ...", PopupManager.GetLoading()!.GetComponentInChildren<Label>()!.Text);
        PopupManager.HideLoading();
        Assert.False(PopupManager.GetLoading()!.ActiveSelf);
    }

    [Fact]
    public void A_wrong_context_class_is_refused_at_the_call()
    {
        // Throws accepts only ArgumentException itself, not a derived class, and the refusal must
        // come from Show directly, with no tick.
        Assert.Throws<ArgumentException>(() => _s.Toast.Show(new TwoButtonPopupContext("x", () => { })));
    }

    [Fact]
    public void A_popup_button_with_no_text_shows_its_fallback_key_and_the_wrapper_never_falls_back_to_the_other_label()
    {
        var obj = new SceneObject("Caption");
        var plain = obj.AddComponent<Label>();
        var button = new PopupButton { label = plain, fallbackTranslateKey = "CANCEL" };
        // Empty text selects the fallback key, so "CANCEL" is translated to "Hủy".
        button.SetText("");
        Assert.Equal("Hủy", plain.Text);
        button.SetKey("hello");
        Assert.Equal("Xin chào", plain.Text);

        // useTMP is set while only the plain label is assigned, so Apply must leave that label
        // alone and GetTextObject must return null. Clearing the flag makes the same label the
        // target.
        var wrapper = new BrennixTextComponent { useTMP = true, label = plain };
        wrapper.Apply("changed");
        Assert.Equal("Xin chào", plain.Text);
        Assert.Null(wrapper.GetTextObject());
        wrapper.useTMP = false;
        wrapper.Apply("changed");
        Assert.Equal("changed", plain.Text);
        Assert.Same(obj, wrapper.GetTextObject());
    }
}

public sealed class PopupManagerWithoutPopupsTests : IDisposable
{
    private readonly PopupScene _s = new(withPopups: false);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_manager_without_templates_logs_each_request_and_shows_nothing()
    {
        PopupManager.ShowToastPopup("lost");
        Assert.Null(PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("lost too", () => { })));
        // Both forms are called with nothing open and no templates set, and must pass without
        // throwing or logging an error.
        PopupManager.HideAllPopup(false);
        PopupManager.HideAllPopup(true);
        ErrorUserMgr.ShowErrorUser(this, ActionUserError.NOT_FOUND, "");
        var log = _s.Core.LogSink;
        Assert.True(log.Contains("\"lost\" is not shown", LogLevel.Warning));
        Assert.True(log.Contains("\"lost too\" is not shown", LogLevel.Warning));
        Assert.True(log.Contains("SoundBank: no Error_Sound clip is set", LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}

public sealed class SavedDataNoticeToastTests : IDisposable
{
    private readonly PopupScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_store_notice_shows_as_a_toast_in_the_current_language_and_stays_for_its_seconds()
    {
        // The added row has no header line; its columns follow the key, vn, en order of the table
        // already loaded.
        Localization.AddLanguageFile(TextAsset.FromText("more", "saved_data_unreadable,Không đọc được một số dữ liệu đã lưu,Some saved data could not be read\n"));
        _s.Manager.SceneObject.AddComponent<Quarnfell.GameData.SavedDataNoticeToast>();

        Quarnfell.GameData.SavedDataNotice.Raise(new[] { "economy_data" });

        Assert.True(_s.Toast.SceneObject.ActiveSelf);
        Assert.Equal("Không đọc được một số dữ liệu đã lưu", _s.Toast.contentLabel!.Text);
        // The toast is still up at 3.5 s and gone at 4.1 s, so its duration is checked to lie
        // between those two.
        _s.Core.Tick(3.5f);
        Assert.True(_s.Toast.SceneObject.ActiveSelf);
        _s.Core.Tick(0.6f);
        Assert.False(_s.Toast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_store_that_cannot_write_is_told_once_as_a_toast_with_the_shipped_text()
    {
        // The text comes from the shipped language file. Single fails if the key is missing or
        // listed twice, and the comma in the prefix keeps a longer key with the same beginning
        // from matching.
        var row = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "content", "text", "language.csv"))
            .Single(l => l.StartsWith(Quarnfell.GameData.SaveFailureNotice.TextKey + ",", StringComparison.Ordinal));
        Localization.AddLanguageFile(TextAsset.FromText("more", row + "\n"));
        _s.Manager.SceneObject.AddComponent<Quarnfell.GameData.SavedDataNoticeToast>();
        var store = PlatformServices.Install<ICloudStore>(_s.Core.Runtime, new MemoryCloudStore { FailWrites = true });
        var shown = new List<string>();

        Quarnfell.GameData.GameDataManager.SaveCloudData("economy_data", "{}");
        shown.Add(_s.Toast.contentLabel!.Text);
        // The first toast has to run out before the second failed save; otherwise the closing
        // ActiveSelf check could not tell a leftover toast from a new one.
        _s.Core.Tick(4.1f);
        Assert.False(Quarnfell.GameData.GameDataManager.SaveCloudData("shop_data", "{}"));

        Assert.Equal(new[] { "Không thể lưu tiến trình: thư mục lưu không ghi được." }, shown);
        Assert.False(_s.Toast.SceneObject.ActiveSelf);
        Assert.Empty(((MemoryCloudStore)store).Values);
    }
}
