/*
 * Drives toggle groups, layouts, the quit button, progress bars, timers and tabs through a test
 * scene that advances by explicit Tick, Run and RunSeconds calls. A test builds its controls in
 * code, mostly filling their fields in an AddComponent initializer, then clicks or calls a method,
 * lets frames pass, and reads back state and recorded events. MakeGroup and MakeBar hold the setup
 * that several tests share. xUnit creates a new instance for each test, so the scene is not
 * shared, yet some tests also touch static managers such as SoundManager and LanguageHandler.
 */
using System.Numerics;
using Brennix.UI.Common;
using Lumbrel.Base;
using Lumbrel.Base.UI;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using TabButton = Lumbrel.Base.UI.TabButton;

namespace Quarnfell.Game.Tests.ui;

public sealed class ToggleAndBarTests : IDisposable
{
    private readonly UITestScene ui = new();

    /// <summary>
    /// xUnit calls this after each test, also when an assertion has failed, so the scene does not
    /// outlive its test.
    /// </summary>
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds three toggles under one holder. The default startOn of -1 matches no index, so all
    /// start off. The returned events list is live: the group's listener keeps appending to it
    /// after this method returns.
    /// </summary>
    private (ToggleButtonGroup group, ToggleButton[] buttons, List<int> events, SceneObject line) MakeGroup(bool allowSwitchOff, int startOn = -1)
    {
        var holder = new SceneObject("Tabs");
        holder.AddComponent<UIRect>();
        holder.Transform.SetParent(ui.Root, false);
        var buttons = new ToggleButton[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at x = -200, 0 and 200 with widths 100, 120 and 140. The differing
            // widths let a test tell which button the line was fitted to.
            var rect = UIBuilder.Element($"T{i}", holder.Transform, new Vector2(0.5f, 0.5f), new Vector2(-200 + i * 200, 0), new Vector2(100 + i * 20, 60));
            var image = rect.SceneObject.AddComponent<Image>();
            // The initializer has to run before AddComponent returns: closures in a for loop share
            // one i, so a deferred run would compare startOn with 3 and light no button.
            buttons[i] = rect.SceneObject.AddComponent<ToggleButton>(b =>
            {
                b.currentState = i == startOn;
                b.updateColor = true;
                b.colorsUpdate = new[] { new ColorUpdate { target = image, activeColor = Color.White, inActiveColor = Color.Black } };
                b.LockTarget = image;
                b.LockColor = Color.Red;
            });
        }
        var line = UIBuilder.Element("Line", holder.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(10, 4)).SceneObject;
        var events = new List<int>();
        var group = holder.AddComponent<ToggleButtonGroup>(g =>
        {
            g.allowSwitchOff = allowSwitchOff;
            g.lineSelect = line;
            // The event carries a button index, or -1 when a click leaves no button on, as the
            // "2,2" row with allowSwitchOff shows.
            g.toggleEvent.AddListener(events.Add);
        });
        return (group, buttons, events, line);
    }

    /// <summary>
    /// The leftmost digit is button 0, so "101" means buttons 0 and 2 are on.
    /// </summary>
    private static string States(ToggleButton[] buttons) =>
        string.Concat(buttons.Select(b => b.CurrentState ? "1" : "0"));

    // Clicks the buttons in turn ("Ln" locks button n) and reads the states and the events.
    [Theory]
    [InlineData(false, "2", "001", "2")]
    [InlineData(false, "2,2", "001", "2")]
    [InlineData(true, "2,2", "000", "2,-1")]
    [InlineData(true, "0,1", "010", "0,1")]
    [InlineData(false, "0,L0,2", "101", "0,2")]
    [InlineData(false, "1,L1,0", "110", "1,0")]
    public void Toggle_group_table(bool allowSwitchOff, string clicks, string states, string raised)
    {
        var (group, buttons, events, _) = MakeGroup(allowSwitchOff, startOn: allowSwitchOff ? -1 : 0);
        if (!allowSwitchOff)
        {
            // Button 0 must be off before the clicks start: the row "0,L0,2" expects its first
            // click to raise 0, while a click on a lit button raises nothing in this mode.
            buttons[0].UpdateState(false);
        }
        ui.Tick();
        // Drops whatever the setup raised, so the list holds the results of the clicks alone.
        events.Clear();
        foreach (var part in clicks.Split(','))
        {
            // "L" locks a member in place: it keeps its state (SetInteractable would switch it off first).
            if (part[0] == 'L') { buttons[int.Parse(part[1..])].interactable = false; continue; }
            var index = int.Parse(part);
            buttons[index].OnPointerClick(new PointerEventData());
        }
        // Traced for "0,L0,2": the first click lights button 0, the lock freezes it, and the click
        // on 2 lights that button but cannot switch 0 off, giving "101" with events 0 and 2.
        Assert.Equal(states, States(buttons));
        Assert.Equal(raised, string.Join(",", events));
        Assert.Same(buttons[1], group.GetToggle(1));
        // With three buttons, 3 is the first index past the end; it and -1 must yield null instead
        // of throwing.
        Assert.Null(group.GetToggle(3));
        Assert.Null(group.GetToggle(-1));
    }

    [Fact]
    public void A_group_with_none_on_selects_its_first_after_a_fifth_of_a_second_and_moves_its_line()
    {
        var (group, buttons, events, line) = MakeGroup(false);
        // A fifth of a second is 12 frames at 60 frames a second, so 11 frames fall just short of
        // the delay and the 2 that follow carry the group past it.
        ui.Run(11);
        Assert.Equal("000", States(buttons));
        ui.Run(2);
        Assert.Equal("100", States(buttons));
        Assert.Equal(new[] { 0 }, events);
        Assert.True(line.ActiveSelf);

        group.SelectToggle(2);
        Assert.Equal(buttons[2].Transform.Position.X, line.Transform.Position.X, 2);
        // Button 2 is 100 + 2 * 20 = 140 wide, while the line was built 10 wide, so the group must
        // have resized it as well as moved it.
        Assert.Equal(140f, line.GetComponent<UIRect>()!.Rect.Width, 2);
        Assert.Equal(Color.White, buttons[2].GetComponent<Image>()!.Color);
        Assert.Equal(Color.Black, buttons[0].GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_locked_toggle_shows_off_tinted_and_ignores_UpdateState()
    {
        var (_, buttons, _, _) = MakeGroup(true);
        ui.Tick();
        buttons[1].UpdateState(true);
        buttons[1].SetInteractable(false);
        // Locking switches a lit toggle off by itself; no UpdateState(false) is needed.
        Assert.False(buttons[1].CurrentState);
        Assert.Equal(Color.Red, buttons[1].GetComponent<Image>()!.Color);
        buttons[1].UpdateState(true);
        Assert.False(buttons[1].CurrentState);
        // Unlocking makes UpdateState work again, so the same call that was ignored above now
        // takes effect.
        buttons[1].SetInteractable(true);
        buttons[1].UpdateState(true);
        Assert.True(buttons[1].CurrentState);
    }

    [Fact]
    public void A_manual_toggle_only_reports_and_sound_toggles_follow_the_saved_mute()
    {
        var manual = ui.Image("Manual").SceneObject.AddComponent<ToggleButton>(b => b.manualState = true);
        var interacted = 0;
        manual.onInteract.AddListener(() => interacted++);
        manual.OnPointerClick(new PointerEventData());
        // With manualState set, a click raises onInteract but leaves the state for the owner to
        // change.
        Assert.Equal((1, false), (interacted, manual.CurrentState));

        var music = ui.Image("Music").SceneObject.AddComponent<SoundToggleButton>(b => b.state = SoundState.BGM);
        Assert.True(music.CurrentState);
        music.OnPointerClick(new PointerEventData());
        Assert.False(music.CurrentState);
        // The toggle shows the inverse of the mute flag: on means audible, so switching it off
        // must store a mute of true.
        Assert.True(SoundManager.GetBGMMute());

        var vibrate = ui.Image("Vibrate").SceneObject.AddComponent<VibrateToggleButton>();
        Assert.True(vibrate.CurrentState);
        vibrate.OnPointerClick(new PointerEventData());
        Assert.False(VibrateManager.GetVibrateSetting());
    }

    [Fact]
    public void ShowLayout_leaves_only_the_chosen_layout_active()
    {
        var layouts = ui.Element("Layouts", Vector2.One).SceneObject.AddComponent<ToggleLayoutGroup>();
        for (var i = 0; i < 3; i++) layouts.LayoutList.Add(ui.Element($"L{i}", Vector2.One).SceneObject);
        layouts.ShowLayout(layouts.LayoutList[1]);
        Assert.Equal(new[] { false, true, false }, layouts.LayoutList.Select(l => l.ActiveSelf));
    }

    // The popup used to read its keys: no translation handler was installed, and the default gives keys back.
    [Fact]
    public void Quit_to_portal_asks_through_the_popup_then_logs_and_quits_once()
    {
        // The handler is static and may survive from elsewhere. Clearing it first means the
        // translated texts below can come only from a handler installed by BuildServices.
        Brennix.Base.LanguageHandler.SetHandler(null);
        var manager = PopupTemplates.BuildServices().GetComponent<PopupManager>()!;
        var button = ui.Image("Quit").SceneObject.AddComponent<QuitToPortalButton>();
        var quits = 0;
        ui.Test.Runtime.App.QuitRequestedEvent += () => quits++;
        button.OnPointerClick(new PointerEventData());
        var shown = Assert.IsType<TwoButtonPopup>(Assert.Single(manager.TwoPopupList));
        var asked = shown.context!;
        // The texts come through the translation handler the services install (the language table) and show unchanged.
        Assert.Equal(("Rời đi", "Bạn có muốn trở về Vendrill không?", "Vendrill", true), (asked.GetHeaderText(), asked.GetContentText(), asked.GetConfirmButtonText(), asked.useTranslateKeyAsContent));
        // Checked after the texts were read, because a missing handler would show up in the log
        // when a text is looked up.
        Assert.False(ui.Log.Contains("does not have any handler"));
        Assert.Null(asked.onCancel);
        shown.OnConfirm();
        Assert.True(ui.Log.Contains("Quitting to Vendrill"));
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// The bar has two images: real jumps to the new value and lerp trails behind it. The start and
    /// end speeds apply to a change of 0 and of a full bar.
    /// </summary>
    private (BaseProgressBar bar, Image lerp, Image real) MakeBar(float start, float end)
    {
        var real = ui.Image("Real");
        var lerp = ui.Image("Lerp");
        var bar = ui.Element("Bar", new Vector2(300, 20)).SceneObject.AddComponent<BaseProgressBar>(b =>
        {
            b.imgCurrentValueLerp = lerp;
            b.imgCurrentValueReal = real;
            b.updateSecondSpeedRange = new RangeFloatValue(start, end);
        });
        ui.Tick();
        return (bar, lerp, real);
    }

    [Theory]
    [InlineData(0f, 1f, 3f)]
    [InlineData(0.8f, 0.7f, 1.2f)]
    public void Progress_bar_eases_faster_for_larger_changes_and_ends_exactly_at_the_target(float from, float to, float speed)
    {
        var (bar, lerp, real) = MakeBar(1f, 3f);
        bar.ForceFillBar(from);
        var completions = 0;
        bar.AddOnComplete(() => completions++);
        bar.StartFillBar(to);
        Assert.Equal(to, real.FillAmount);
        ui.Run(3);
        // Speed is start + (end - start) * change: 0 to 1 gives 1 + 2 * 1 = 3, and 0.8 to 0.7
        // gives 1 + 2 * 0.1 = 1.2.
        Assert.Equal(speed, bar.CurrentSpeed, 4);
        var seen = new List<float>();
        // The cap of 300 frames turns a bar that never completes into a failed assertion instead
        // of an endless loop.
        for (var i = 0; i < 300 && !bar.IsCompleted; i++) { ui.Tick(); seen.Add(lerp.FillAmount); }
        Assert.True(bar.IsCompleted);
        Assert.Equal(to, lerp.FillAmount);
        // Ten further frames would expose a completion callback that fires again after the bar has
        // arrived.
        ui.Run(10);
        Assert.Equal(1, completions);
        Assert.Contains(seen, v => v != from && v != to);
    }

    [Fact]
    public void A_second_fill_restarts_from_the_trailing_value_and_a_zero_speed_jumps()
    {
        var (bar, lerp, _) = MakeBar(1f, 3f);
        bar.ForceFillBar(1f);
        bar.StartFillBar(0f);
        ui.Run(10);
        var midway = lerp.FillAmount;
        Assert.InRange(midway, 0.05f, 0.95f);
        bar.StartFillBar(1f);
        ui.Run(2);
        Assert.True(lerp.FillAmount >= midway - 0.001f);
        // The change is measured from where the trailing image stood, not from the abandoned
        // target 0. A midway value of 0.5 would give 1 + 0.5 * 2 = 2.
        Assert.Equal(1f + (1f - midway) * 2f, bar.CurrentSpeed, 3);

        // A range of 0 to 0 yields speed 0, which must finish at the target rather than never
        // arrive.
        var (still, stillLerp, _) = MakeBar(0f, 0f);
        still.ForceFillBar(0.2f);
        var done = 0;
        still.AddOnComplete(() => done++);
        still.StartFillBar(0.9f);
        ui.Run(5);
        Assert.Equal(0.9f, stillLerp.FillAmount);
        Assert.Equal(1, done);
        Assert.True(still.IsCompleted);
    }

    [Fact]
    public void Countdown_timer_reports_whole_seconds_then_completes_and_a_restart_cancels()
    {
        var timer = ui.Element("Timer", Vector2.One).SceneObject.AddComponent<Lumbrel.Base.UI.Timer>();
        var seen = new List<int>();
        var completed = 0;
        // Records a value only when the whole second changes. The cast truncates, so the first
        // report, already below 3 seconds, counts as 2 and no 3 appears.
        timer.Countdown(TimeSpan.FromSeconds(3), t => { if (seen.Count == 0 || seen[^1] != (int)t.TotalSeconds) seen.Add((int)t.TotalSeconds); }, () => completed++, false);
        ui.RunSeconds(3.2f);
        Assert.Equal(new[] { 2, 1, 0 }, seen);
        Assert.Equal(1, completed);

        // Adding 10 marks this callback: if the restart failed to cancel it, completed would read
        // 11.
        timer.Countdown(2f, null, () => completed += 10, false);
        ui.RunSeconds(1f);
        timer.Countdown(1f, null, null, true);
        // Runs to 3 seconds after the first start, past the end of both countdowns.
        ui.RunSeconds(2f);
        Assert.Equal(1, completed);

        // A count-up reports the seconds elapsed.
        var elapsed = 0f;
        timer.Tick(v => elapsed = v, false);
        ui.RunSeconds(2f);
        Assert.Equal(2f, elapsed, 1);
        timer.Stop();
        ui.RunSeconds(1f);
        Assert.Equal(2f, elapsed, 1);
    }

    [Fact]
    public void ChangeTab_disables_the_new_tab_and_enables_the_old()
    {
        var control = ui.Element("Tabs", Vector2.One).SceneObject.AddComponent<TabControl>();
        var tabs = new TabButton[3];
        for (var i = 0; i < 3; i++)
        {
            var button = UIBuilder.Button(ui.Root, $"Tab {i}", new Vector2(i * 150, 0), new Vector2(140, 50));
            tabs[i] = button.SceneObject.AddComponent<TabButton>(t => { t.btnTab = button; t.tabIndex = i; });
        }
        control.tabButtons = tabs;
        var changes = new List<(int, int)>();
        control.AddOnTabChanged((a, b) => changes.Add((a, b)));
        ui.Tick();
        control.Init();
        tabs[0].SetActiveTab(false);
        control.ForceSelectTab(2);
        Assert.Equal(new[] { true, true, false }, tabs.Select(t => t.btnTab!.Interactable));
        // Pairs are (old, new). The listener was attached before Init, so this single entry also
        // shows that Init selects tab 0 without raising a change.
        Assert.Equal(new[] { (0, 2) }, changes);
        Assert.Equal(2, control.CurTabIndex);
        tabs[1].btnTab!.Press();
        Assert.Equal((2, 1), changes[^1]);
    }
}
