/*
 * Drives three widgets, a countdown button, a fading panel and a loading bar, frame by frame and
 * checks what they show, play and report. Each test works on its own UITestScene, whose ticks are
 * the only clock, so durations turn into frame counts at 60 a second. Sounds go to a recording
 * backend that the constructor installs, and tests count the recorded voices. Listeners that bump
 * local counters show how often an event was raised.
 */
using System.Globalization;
using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.ui;

public sealed class WidgetTests : IDisposable
{
    private readonly UITestScene ui = new();
    private readonly RecordingAudio audio = new();

    /// <summary>
    /// The field initialisers run before this body, so the runtime already exists when the sound
    /// manager is reached and given the recorder.
    /// </summary>
    public WidgetTests() => SoundTrackManager.Instance.Backend = audio;

    private List<RecordingAudio.Voice> sounds => audio.Voices;

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds a button with overlay, flash image and click sound, then runs one frame before a test
    /// touches it. Cooldown length is left to the test, which passes it to CountdownActive.
    /// </summary>
    private CountdownButton MakeCountdown()
    {
        var button = ui.Image("Skill", w: 120, h: 120).SceneObject.AddComponent<CountdownButton>();
        button.CountdownImage = ui.Image("Overlay", button.Transform);
        button.ImageEffect = ui.Image("Flash", button.Transform);
        button.interactSound = new AudioClip("click", 0.1f);
        ui.Tick();
        return button;
    }

    [Fact]
    public void Countdown_button_fills_from_one_to_zero_over_its_cooldown_and_finishes_once()
    {
        var button = MakeCountdown();
        var finished = 0;
        var clicks = 0;
        button.onFinishCountdown.AddListener(() => finished++);
        // The click itself starts the cooldown, so a second accepted click would restart it and
        // push the tick count past the expected range.
        button.onInteract.AddListener(() => { clicks++; button.CountdownActive(2f); });
        var centre = UITestScene.CenterOf(button.GetComponent<UIRect>()!);
        ui.Click(centre);
        Assert.Equal(1, clicks);
        Assert.True(button.CountdownImage!.SceneObject.ActiveSelf);
        var fills = new List<float>();
        var ticks = 0;
        // The cap of 200 ticks ends the loop if the finish event never comes; a 2 second cooldown
        // needs about 120.
        while (finished == 0 && ticks < 200)
        {
            fills.Add(button.CountdownImage.FillAmount);
            if (ticks == 30)
            {
                // A click during the cooldown only plays its sound.
                ui.Click(centre);
                // The click runs frames of its own, which count towards the cooldown as well.
                ticks += 3;
            }
            ui.Tick();
            ticks++;
        }
        // Ten more frames give a repeated finish event the chance to show up.
        ui.Run(10);
        Assert.Equal(1, clicks);
        Assert.Equal(2, sounds.Count);
        Assert.Equal(1, finished);
        Assert.False(button.CountdownImage.SceneObject.ActiveSelf);
        // Each frame takes 1/120 off the fill, so 0.97 leaves room for up to three frames spent
        // since the click.
        Assert.True(fills[0] > 0.97f);
        Assert.True(fills[^1] < 0.02f);
        for (var i = 1; i < fills.Count; i++) Assert.True(fills[i] <= fills[i - 1]);
        Assert.InRange(ticks, 119, 121);
    }

    [Fact]
    public void A_continued_countdown_fills_from_one_to_its_old_share()
    {
        var button = MakeCountdown();
        button.CountdownActive(2f);
        ui.Run(60);
        Assert.Equal(0.5f, button.Progress, 2);
        // Half of the old cooldown is left, so the fill now runs from 1 to 0.5 over 4 seconds:
        // after 120 frames it is 1 - 0.5 × 2/4 = 0.75.
        button.ResetContinueCountdown(4f);
        ui.Tick();
        Assert.Equal(1f, button.CountdownImage!.FillAmount, 2);
        ui.Run(119);
        Assert.Equal(0.75f, button.CountdownImage.FillAmount, 2);
        ui.Run(119);
        Assert.Equal(0.5f, button.CountdownImage.FillAmount, 1);
    }

    [Fact]
    public void Non_interactable_buttons_and_press_scale()
    {
        var button = MakeCountdown();
        var calls = 0;
        button.onInteract.AddListener(() => calls++);
        button.interactable = false;
        button.OnPointerClick(new PointerEventData());
        Assert.Equal((0, 0), (calls, sounds.Count));

        // The expected scale is 1.1 although 3 is asked for: the press scale is capped. During a
        // cooldown a press does not scale at all.
        var pressed = ui.Image("Press").SceneObject.AddComponent<CountdownButton>(b => b.clickScale = 3f);
        pressed.CountdownImage = ui.Image("Overlay", pressed.Transform);
        ui.Tick();
        pressed.OnPointerDown(new PointerEventData());
        Assert.Equal(1.1f, pressed.Transform.LocalScale.X, 4);
        pressed.OnPointerUp(new PointerEventData());
        Assert.Equal(1f, pressed.Transform.LocalScale.X, 4);
        pressed.CountdownActive(1f);
        pressed.OnPointerDown(new PointerEventData());
        Assert.Equal(1f, pressed.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void HideAfterTime_fades_after_thirty_seconds_of_real_time_and_restarts_when_enabled_again()
    {
        var panel = ui.Element("Panel", new Vector2(200, 200));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        panel.SceneObject.AddComponent<HideAfterTime>();
        // With game time stopped, a timer that counted scaled time would never run out.
        ui.Test.Runtime.TimeScale = 0f;
        ui.Run(60 * 20);
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        // 49 seconds have passed since the first enabling but 29 since the second, so full alpha
        // proves the restart.
        ui.Run(60 * 29);
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        ui.Run(60 * 1 + 2);
        ui.Run(30);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        ui.Run(40);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Loading_bar_fills_over_a_hundred_frames_and_finishes_once()
    {
        var previous = CultureInfo.CurrentCulture;
        // The percentage text depends on the culture's number format, so it is pinned here and
        // restored in the finally block.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var image = ui.Image("Bar");
            var text = UIBuilder.Label(ui.Root, "");
            var finished = 0;
            var bar = image.SceneObject.AddComponent<GameLoadingBar>(b =>
            {
                b.progressImage = image;
                b.progressText = text;
                b.onLoadingFinish.AddListener(() => finished++);
            });
            Assert.Equal("0 %", text.Text);
            ui.Tick();
            Assert.Equal("1 %", text.Text);
            // This makes 99 ticks at one percent each, one short of the end.
            ui.Run(98);
            Assert.Equal((0, false), (finished, bar.IsFinished()));
            ui.Tick();
            Assert.Equal("100 %", text.Text);
            Assert.Equal(1f, image.FillAmount);
            ui.Run(10);
            Assert.Equal(1, finished);
            bar.Enabled = false;
            bar.Enabled = true;
            Assert.Equal("0 %", text.Text);
            Assert.False(bar.IsFinished());
            // Enabling again resets the bar but does not start the automatic fill a second time.
            ui.Run(5);
            Assert.Equal("0 %", text.Text);
            // Both calls reach the end and each raises the finish event, so the count goes from 1
            // to 3.
            bar.SetProgress(1.5f);
            bar.SetProgress(1f);
            Assert.Equal(3, finished);
            Assert.True(bar.IsFinished());

            // A value showing the same whole percentage again builds no text.
            bar.SetProgress(0.5f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++) bar.SetProgress(0.5f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            Assert.Equal("50 %", text.Text);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }
}
