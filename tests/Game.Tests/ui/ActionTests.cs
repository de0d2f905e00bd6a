/*
 * Exercises tween actions and the components that play them, from plain action lists to dialog
 * pop-ups and single UI tweens. A test puts a player on an object, gives it a target and action
 * data, starts it and then moves simulated time forward with the shared UI scene. The waits are
 * picked to land before or after the end of a tween, so changing a duration means checking the
 * waits that follow it. Completion counters tell a finished play from one that was killed or never
 * made a tween.
 */
using System.Numerics;
using Brennix.Portals.UI;
using Brennix.Utilities.Actions;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.ui;

public sealed class ActionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so clocks, logs and objects
    /// aren't shared between cases.
    /// </summary>
    private readonly UITestScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A player on a plain (non-UI) object, whose target is the player itself.</summary>
    private DOActionBase PlainPlayer(params ActionBase?[] actions)
    {
        var obj = new SceneObject("Plain");
        var player = obj.AddComponent<DOActionBase>();
        player.target = player;
        player.actionDatas.AddRange(actions);
        return player;
    }

    [Theory]
    [InlineData(false, 300f)]
    [InlineData(true, 100f)]
    public void A_delta_move_played_three_times_drifts_unless_it_saves_its_first_position(bool saveFirst, float expected)
    {
        // Without the saved position each play starts where the last one ended: 0 to 100, 200,
        // then 300. With it each play starts again from 0 and ends at 100.
        var move = new MoveData { actionType = ActionData.ActionType.Delta, to = new Vector3(0, 100, 0), isSaveFirstFrom = saveFirst, duration = 0.3f };
        var player = PlainPlayer(move);
        var completions = 0;
        player.onComplete.AddListener(() => completions++);
        for (var i = 0; i < 3; i++)
        {
            player.DOAction();
            // The wait outlasts the 0.3 s move, so one play has finished before the next starts
            // and each adds one completion.
            ui.RunSeconds(0.4f);
        }
        Assert.Equal(expected, player.Transform.LocalPosition.Y, 2);
        Assert.Equal(3, completions);
        // The reset returns to the position before the first play, even when the object has
        // drifted to 300.
        player.ResetDefault();
        Assert.Equal(0f, player.Transform.LocalPosition.Y, 3);
    }

    private sealed class Steps
    {
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// Played in turn, the move fills 0 to 0.5 s, the callback fires at 0.5 s, the delay lasts
    /// until 1 s and the fade ends at 1.5 s. Played together, the move, delay and fade all end at
    /// 0.5 s.
    /// </summary>
    private static (MoveData move, CallbackData callback, DelayData delay, FadeData fade) FourSteps(Steps steps)
    {
        var callback = new CallbackData();
        callback.callback.AddListener(() => steps.Log.Add("callback"));
        return (new MoveData { actionType = ActionData.ActionType.CurrentTo, to = new Vector3(0, 50, 0), duration = 0.5f },
            callback, new DelayData { delay = 0.5f }, new FadeData { from = 0f, to = 1f, duration = 0.5f });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequence_runs_its_steps_in_turn_and_a_flat_list_runs_them_together(bool asSequence)
    {
        var image = ui.Image("Icon");
        var steps = new Steps();
        var (move, callback, delay, fade) = FourSteps(steps);
        var player = image.SceneObject.AddComponent<DOActionBase>();
        player.target = image;
        if (asSequence) player.actionDatas.Add(new SequenceData { sequences = { move, callback, delay, fade } });
        else player.actionDatas.AddRange(new ActionBase[] { move, callback, delay, fade });
        player.DOAction();
        // In a flat list the callback fires inside DOAction, before any frame. In the sequence it
        // has to wait for the move.
        Assert.Equal(asSequence ? 0 : 1, steps.Log.Count);
        // At 0.3 s the flat fade is under way, and the wide range leaves its easing open. In the
        // sequence the alpha is already 0, although the fade's turn is still 0.7 s off.
        ui.RunSeconds(0.3f);
        if (asSequence) Assert.Equal(0f, image.Color.A);
        else Assert.InRange(image.Color.A, 0.1f, 0.99f);
        ui.RunSeconds(0.3f);
        Assert.Single(steps.Log);
        Assert.Equal(50f, image.RectTransform.AnchoredPosition.Y, 1);
        // This reaches 1 s, where the sequence's fade is only about to begin. The 0.05 margin
        // allows for a frame or so of progress.
        ui.RunSeconds(0.4f);
        if (asSequence) Assert.True(image.Color.A < 0.05f);
        else Assert.Equal(1f, image.Color.A);
        ui.RunSeconds(0.6f);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void HasAction_searches_nested_actions_on_a_player_and_only_top_level_ones_on_a_ui_player()
    {
        var nested = new ScaleData();
        var top = new FadeData();
        // The scale action sits two levels down, in a spawn inside a sequence, so finding it takes
        // a recursive search.
        var sequence = new SequenceData { sequences = { new SpawnData { spawns = { nested } } } };
        var obj = new SceneObject("Players");
        var player = obj.AddComponent<DOActionBase>(p => p.actionDatas.Add(sequence));
        var uiPlayer = obj.AddComponent<DOActionUI>(p => { p.actionDatas.Add(sequence); p.backDatas.Add(top); p.LabelAction = "info"; });
        Assert.True(player.HasAction(nested));
        // The plain player looks through the container and matches what is inside it, but doesn't
        // report the container itself. The UI player does the opposite, and also searches its back
        // actions.
        Assert.False(player.HasAction(sequence));
        Assert.False(uiPlayer.HasAction(nested));
        Assert.True(uiPlayer.HasAction(sequence));
        Assert.True(uiPlayer.HasAction(top));
        // The lookup starts from the other player and returns its sibling on the same object,
        // matched by LabelAction.
        Assert.Same(uiPlayer, DOActionUtils.GetDOActionByLabel(player, "info"));
    }

    [Fact]
    public void A_play_completes_when_its_last_tween_completes_and_a_new_play_kills_them_all()
    {
        var image = ui.Image("Icon");
        var player = image.SceneObject.AddComponent<DOActionBase>();
        player.target = image;
        player.actionDatas.Add(new ColorData { duration = 0.3f });
        player.actionDatas.Add(new FadeData { from = 0f, to = 1f, duration = 1f });
        // The scale to 9 would finish in 0.1 s if a top-level spawn were played, so the scale
        // still being 1 at 0.5 s shows it was skipped.
        player.actionDatas.Add(new SpawnData { spawns = { new ScaleData { to = Vector3.One * 9, duration = 0.1f } } });
        var completions = 0;
        player.onComplete.AddListener(() => completions++);
        player.DOAction();
        // Start values are applied inside DOAction: the alpha is 0 before a single frame has run.
        Assert.Equal(Color.White.WithAlpha(0f), image.Color);
        ui.RunSeconds(0.5f);
        Assert.Equal(0, completions);
        // The top-level spawn played nothing.
        Assert.Equal(1f, image.Transform.LocalScale.X);
        ui.RunSeconds(0.6f);
        Assert.Equal(1, completions);

        // The second play is cut off at 0.5 s by the third. After another 0.6 s the killed play
        // would have passed its 1 s end, yet the count stays at 1. The third completes only in the
        // last 0.5 s, at 1.1 s of its own time.
        player.DOAction();
        ui.RunSeconds(0.5f);
        player.DOAction();
        ui.RunSeconds(0.6f);
        Assert.Equal(1, completions);
        ui.RunSeconds(0.5f);
        Assert.Equal(2, completions);
        player.DOAction();
        // Disabling the player also kills its tweens, so the wait past 1 s adds no completion.
        player.Enabled = false;
        ui.RunSeconds(1.2f);
        Assert.Equal(2, completions);
    }

    [Theory]
    [InlineData(ActionData.ActionType.FromTo)]
    [InlineData(ActionData.ActionType.Delta)]
    public void Fade_and_colour_actions_on_a_world_sprite_reach_their_end_values(ActionData.ActionType type)
    {
        var obj = new SceneObject("Pillar");
        var sprite = obj.AddComponent<SpriteRenderer>(r => r.Color = new Color(0.5f, 0.5f, 0.5f, 1f));
        var fader = obj.AddComponent<DOActionBase>(p =>
        {
            p.target = sprite;
            // Both cases end at alpha 0.3: FromTo names the end value itself, while Delta adds
            // -0.7 to the sprite's current 1.
            p.actionDatas.Add(new FadeData { actionType = type, from = 1f, to = type == ActionData.ActionType.Delta ? -0.7f : 0.3f, duration = 0.3f });
        });
        var tinter = obj.AddComponent<DOActionBase>(p =>
        {
            p.target = sprite;
            // For Delta the end is the grey sprite plus the offset: red 0.5 + 0.2 = 0.7, and green
            // 0.5 + 0 = 0.5. FromTo gives the same red and green directly.
            p.actionDatas.Add(new ColorData { actionType = type, from = Color.White, to = type == ActionData.ActionType.Delta ? new Color(0.2f, 0f, 0f, 0f) : new Color(0.7f, 0.5f, 0.5f, 1f), duration = 0.3f });
        });
        // The fade finishes before the tint starts, so the two never write the sprite's colour at
        // the same time.
        fader.DOAction();
        ui.RunSeconds(0.5f);
        Assert.Equal(0.3f, sprite.Color.A, 3);
        tinter.DOAction();
        ui.RunSeconds(0.5f);
        Assert.Equal(0.7f, sprite.Color.R, 3);
        Assert.Equal(0.5f, sprite.Color.G, 3);
        Assert.Empty(ui.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_colour_action_on_a_component_without_a_colour_warns_once_naming_it()
    {
        var obj = new SceneObject("Crate");
        var body = obj.AddComponent<UIRect>();
        var player = obj.AddComponent<DOActionBase>(p => { p.target = body; p.actionDatas.Add(new ColorData { duration = 0.1f }); });
        player.DOAction();
        // The second play hits the same unsupported target, and the log must still hold one
        // warning.
        player.DOAction();
        ui.RunSeconds(0.3f);
        Assert.Single(ui.Log.Messages(LogLevel.Warning), m => m.Contains("'Crate'") && m.Contains("Colour action"));
    }

    [Fact]
    public void Blinks_and_unsupported_targets_make_no_tween_when_they_cannot()
    {
        var blink = new BlinkData { frequency = 0 };
        var obj = new SceneObject("Blinker");
        // Neither action can make a tween: the blink has a frequency of 0, and the fade's target
        // is a player, which has no colour. With no tween to finish, onComplete stays silent.
        var player = obj.AddComponent<DOActionBase>(p => { p.target = p; p.actionDatas.Add(blink); p.actionDatas.Add(new FadeData()); });
        var completions = 0;
        player.onComplete.AddListener(() => completions++);
        player.DOAction();
        player.DOAction();
        ui.RunSeconds(1f);
        Assert.Equal(0, completions);
        Assert.Single(ui.Log.Messages(LogLevel.Warning), m => m.Contains("frequency of 0"));

        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform, false);
        // The player stands beside the blinking object: hiding its own object would disable it and kill the blink.
        var marker = obj.AddComponent<DOActionBase>();
        var five = new BlinkData();
        marker.target = child.AddComponent<UIRect>();
        marker.actionDatas.Add(five);
        marker.onComplete.AddListener(() => completions++);
        // The child starts hidden, so the first frame has to switch it on and a later one has to
        // switch it off again.
        child.SetActive(false);
        marker.DOAction();
        ui.Tick();
        Assert.True(child.ActiveSelf);
        ui.Run(3);
        Assert.False(child.ActiveSelf);
        ui.RunSeconds(0.5f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void DOShowHideGUI_pops_in_and_out_on_real_time_and_a_quick_show_after_a_hide_stays_shown()
    {
        // Scaled time stands still for the whole test, so the animations can only advance on real
        // time.
        ui.Test.Runtime.TimeScale = 0f;
        var dialog = ui.Element("Dialog", new Vector2(300, 200));
        var group = dialog.SceneObject.AddComponent<CanvasGroup>();
        var shadow = ui.Image("Shadow");
        shadow.SceneObject.SetActive(false);
        var shown = 0;
        var hidden = 0;
        // Adding the component starts the show without a call to DoShowUI, and the scale is 0
        // straight away.
        var gui = dialog.SceneObject.AddComponent<DOShowHideGUI>(g =>
        {
            g.Shadow = shadow;
            g.shadowAlpha = 0.5f;
            g.onShow.AddListener(() => shown++);
            g.onHide.AddListener(() => hidden++);
        });
        Assert.Equal(0f, dialog.Transform.LocalScale.X);
        ui.RunSeconds(0.15f);
        Assert.True(dialog.Transform.LocalScale.X > 1f, "out-back overshoots");
        ui.RunSeconds(0.15f);
        // At 0.3 s the overshoot has settled to a scale and alpha of exactly 1, and onShow has
        // fired once.
        Assert.Equal((1f, 1f, 1), (dialog.Transform.LocalScale.X, group.Alpha, shown));
        Assert.Equal(0.5f, shadow.Color.A, 3);

        gui.DoHideUI();
        ui.RunSeconds(0.05f);
        Assert.True(dialog.Transform.LocalScale.X > 1f, "in-back pulls out first");
        ui.RunSeconds(0.2f);
        Assert.False(dialog.SceneObject.ActiveSelf);
        Assert.False(shadow.SceneObject.ActiveSelf);
        Assert.Equal(1, hidden);

        // The hide is interrupted after 0.1 s. The show must kill it, or its end would deactivate
        // the dialog and raise the hidden count to 2.
        dialog.SceneObject.SetActive(true);
        gui.DoHideUI();
        ui.RunSeconds(0.1f);
        gui.DoShowUI();
        ui.RunSeconds(0.5f);
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal((1f, 1f), (dialog.Transform.LocalScale.X, group.Alpha));
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void UITweenScale_pops_from_zero_and_a_loop_never_completes()
    {
        var rect = ui.Element("Pop", new Vector2(50, 50));
        var completions = 0;
        var pop = rect.SceneObject.AddComponent<UITweenScale>(t => { t.activeOnEnable = true; t.onComplete.AddListener(() => completions++); });
        Assert.Equal(0f, rect.Transform.LocalScale.X);
        ui.RunSeconds(0.3f);
        Assert.Equal((1f, 1), (rect.Transform.LocalScale.X, completions));
        pop.Enabled = false;

        // The Image is added before Active() so that the alpha tween has a graphic to work on when
        // it starts.
        var fade = ui.Element("Fade", new Vector2(50, 50)).SceneObject.AddComponent<UITweenAlpha>(t => t.useLoop = true);
        fade.SceneObject.AddComponent<Image>();
        fade.Active();
        ui.RunSeconds(2f);
        Assert.True(fade.CurrentTween.IsPlaying);

        // Nothing that could be faded is added to this element, so Active() ends without a living
        // tween instead of throwing.
        var missing = ui.Element("NoGroup", Vector2.One).SceneObject.AddComponent<UITweenFade>();
        missing.Active();
        Assert.False(missing.CurrentTween.IsAlive);
    }

    [Fact]
    public void RandomRotateAction_adds_up_from_the_current_angles()
    {
        var rect = ui.Element("Wheel", new Vector2(50, 50));
        // Equal minimum and maximum pin the random angle to 10 degrees, so two finished plays must
        // add up to 20.
        var rotate = rect.SceneObject.AddComponent<RandomRotateAction>(r => { r.MinRotate = new Vector3(0, 0, 10); r.MaxRotate = new Vector3(0, 0, 10); });
        rotate.Play();
        ui.RunSeconds(0.4f);
        rotate.Play();
        ui.RunSeconds(0.4f);
        Assert.Equal(20f, rect.Transform.LocalEulerAngles.Z, 2);
    }
}
