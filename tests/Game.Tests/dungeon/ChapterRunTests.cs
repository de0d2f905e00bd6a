using Brennix.Utilities;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.Autopilot;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// Chapter 1 in the real "GameplayDynamic" scene from the intro: the hero walked through the doors by the stick (the
/// pilot's hands), the enemies killed through their health as they appear, so a whole run takes seconds.
/// </summary>
public sealed class ChapterRunTests : IDisposable
{
    private readonly PilotedGame _game = new(pastTutorial: true);
    private readonly List<string> _events = new();
    private readonly List<int> _clearedAfterEachCompletion = new();

    public void Dispose() => _game.Dispose();

    private JObject Record(string key) => JObject.Parse(File.ReadAllText(Path.Combine(_game.SaveDir, "cloud", key + ".json")));

    private void Listen()
    {
        foreach (var key in new[] { Constant.EVENT_START_GAME, Constant.ON_ROOM_COMPLETED, Constant.ON_FLOOR_COMPLETED, Constant.EVENT_PLAYER_ENTER_NEW_FLOOR })
        {
            var name = key;
            EventDispatcher.RegisterListener(key, _ =>
            {
                _events.Add(name);
                if (name == Constant.ON_ROOM_COMPLETED && GameDataManager.ChapterPlayData is { } run)
                    _clearedAfterEachCompletion.Add(run.RoomMapData.Count(r => r.IsRoomCleared));
            });
        }
    }

    // Enemies that have finished setting up (a unit killed in the frame it is made would never report its death).
    private static void KillEnemies()
    {
        foreach (var enemy in Objects.FindAll<EnemyCharacter>())
            if (enemy._IsInit && enemy.IsLive() && enemy.Health is { IsDead: false } health) health.Kill();
    }

    [Fact]
    public void A_run_goes_from_start_game_through_each_cleared_room_and_floor_to_a_win_that_pays()
    {
        Listen();
        _game.Run(eachFrame: KillEnemies);

        Assert.True(_game.Pilot.ExitCode == 0, string.Join("\n", _game.Pilot.Lines.Concat(_game.Log.Messages(LogLevel.Error).Take(5))));
        Assert.Contains(_game.Pilot.Lines, l => l.StartsWith("Autopilot: chapter 1 won (Easy)", StringComparison.Ordinal));
        // The start room completes as the floor is built, before the run starts.
        var start = _events.IndexOf(Constant.EVENT_START_GAME);
        Assert.True(start >= 0);
        Assert.All(_events.Take(start), e => Assert.Equal(Constant.ON_ROOM_COMPLETED, e));
        // Floor 1: its five fighting rooms, then the exit.
        var firstFloor = _events.IndexOf(Constant.ON_FLOOR_COMPLETED);
        Assert.Equal(5, _events.Skip(start).Take(firstFloor - start).Count(e => e == Constant.ON_ROOM_COMPLETED));
        Assert.Equal(Constant.EVENT_PLAYER_ENTER_NEW_FLOOR, _events[firstFloor + 1]);
        Assert.Equal(3, _events.Count(e => e == Constant.ON_FLOOR_COMPLETED));
        // Each clear is saved: the cleared rooms of the floor record grow with each completion.
        Assert.True(_clearedAfterEachCompletion.Count >= 18);
        Assert.True(_clearedAfterEachCompletion.Take(5).SequenceEqual(_clearedAfterEachCompletion.Take(5).OrderBy(c => c)));

        var economy = Record("economy_data");
        Assert.True((int)economy["UserGold"]! > 0);
        Assert.Equal(0, (int)economy["UserTempGold"]!);
        Assert.Equal(0, (int)Record("chapter_data")["CurrentChapterID"]!);
    }

    [Fact]
    public void A_killed_hero_with_the_offer_declined_loses_and_is_paid_three_quarters_of_the_gold()
    {
        // No rewarded advert: the pilot can only give up.
        _game.Adverts.RewardedOutcome = ScriptedAdvertOutcome.FailsToLoad;
        var collected = -1;
        var goldBefore = -1;
        var killed = false;
        _game.Run(eachFrame: () =>
        {
            // A player past the lobby walkthrough: the lobby the run returns to tops nothing up.
            if (GameDataManager.ChapterUserData is { LobbyTutorialFinished: false } progress) progress.LobbyTutorialFinished = true;
            var run = GamePlayQF.Instance;
            if (!run.Exists() || run.IsRunEnded || !run.HeroCharacter.Exists() || GameDataManager.ChapterPlayData is not { } play) return;
            // The run's gold up to the moment it ends (coins still landing during the revive offer count).
            collected = GameDataManager.UserEconomyData.UserTempGold;
            if (killed) return;
            KillEnemies();
            // Once a few rooms have paid their coins, the hero falls.
            if (play.EnemyDefeatedCount < 10 || collected <= 0) return;
            goldBefore = GameDataManager.UserEconomyData.UserGold;
            run.HeroCharacter.Health!.Kill();
            killed = true;
        });

        Assert.True(killed);
        Assert.Equal(0, _game.Pilot.ExitCode);
        Assert.Contains(_game.Pilot.Lines, l => l.StartsWith("Autopilot: chapter 1 lost on floor 1 (Easy)", StringComparison.Ordinal));
        var economy = Record("economy_data");
        Assert.Equal(goldBefore + collected * 3 / 4, (int)economy["UserGold"]!);
        Assert.Equal(0, (int)Record("chapter_data")["CurrentChapterID"]!);
    }

    [Fact]
    public void Enemies_killed_the_moment_they_appear_still_let_the_room_complete()
    {
        // Killed before their own set-up hooks their deaths: none reports "enemy_death".
        _game.Run(
            until: () => GameDataManager.ChapterPlayData is { } run && run.RoomMapData.Count(r => r.IsRoomCleared) >= 2,
            eachFrame: () =>
            {
                foreach (var enemy in Objects.FindAll<EnemyCharacter>())
                    if (enemy.Health is { IsDead: false } health) health.Kill();
            },
            maxFrames: 20_000);

        Assert.True(GameDataManager.ChapterPlayData!.RoomMapData.Count(r => r.IsRoomCleared) >= 2, "the first fight room never completed");
        Assert.Null(_game.Pilot.ExitCode);
    }
}
