/*
 * Plays the real game through an autopilot until a chapter run is under way, then checks the HUD
 * and the pause screen against live state. Both tests begin with Playing, and the fixture's own
 * save folder lets the second one read what leaving wrote to disk.
 */
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.Autopilot;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The first battle HUD in the real chapter scene: the hero's panel, the pause screen and leaving a run.</summary>
public sealed class BattleHudRoadTests : IDisposable
{
    private readonly PilotedGame _game = new(pastTutorial: true);

    public void Dispose() => _game.Dispose();

    private GamePlayQF Playing()
    {
        // The run can also end at the frame limit, so the assertion below turns a timeout into a
        // readable failure.
        _game.Run(until: () => GamePlayQF.Instance is { IsPlaying: true } run && run.Exists() && run.HeroCharacter.Exists(), maxFrames: 5000);
        var run = GamePlayQF.Instance;
        Assert.True(run.Exists() && run.IsPlaying, "the run did not start");
        return run!;
    }

    [Fact]
    public void The_hero_panel_follows_a_hit_with_the_value_rounded_up()
    {
        var hero = Playing().HeroCharacter!;
        // The fraction makes rounding visible: a health of 100 would drop to 87.6 and read 88,
        // while the slider keeps 87.6.
        hero.Health!.SetHealth(hero.Health.CurrentHealth - 12.4f);
        _game.Runtime.Tick(1f / 60f);
        var panel = GamePlayUI.Instance!.HeroUI!;
        Assert.Equal(((int)MathF.Ceiling(hero.Health.CurrentHealth)).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.HPValue!.Text);
        Assert.Equal(hero.Health.CurrentHealth, panel.HPSlider!.Value, 3);
    }

    [Fact]
    public void Pause_stops_game_time_resume_starts_it_and_leaving_keeps_the_run_to_continue()
    {
        Playing();
        var pause = Objects.FindAll<PauseGameUI>(includeInactive: true).Single();
        pause.ShowGUI();
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(pause.IsShown);
        pause.ResumeButton!.Press();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(pause.IsShown);

        // Paused a second time so that leaving starts from a time scale of 0 and has to bring it
        // back to 1.
        pause.ShowGUI();
        pause.LeaveButton!.Press();
        _game.Run(until: () => _game.Runtime.Scenes.Active.Name == LobbyScene.Name, maxFrames: 600);

        Assert.Equal(LobbyScene.Name, _game.Runtime.Scenes.Active.Name);
        Assert.Equal(1f, GameTime.TimeScale);
        // Read from the file rather than from memory, so the chapter must really have been saved.
        var saved = JObject.Parse(File.ReadAllText(Path.Combine(_game.SaveDir, "cloud", "chapter_data.json")));
        Assert.Equal(1, (int)saved["CurrentChapterID"]!);
    }
}
