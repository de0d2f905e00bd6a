/*
 * Starts a run in a scene that already holds its chapter and checks that the squad is the one
 * logged start-up step, that the chapter ID stays 0 and that the hero stands in the start room's
 * floor.
 */
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>A scene whose chapter stands in it (the gameplay tutorial's way): only the squad loads.</summary>
public sealed class PlacedChapterTests : IDisposable
{
    private readonly RunSceneFixture _f = new(placedChapter: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_placed_chapter_loads_the_squad_only_places_the_hero_and_plays_the_appearing_effect()
    {
        // The run data is emptied before the start, which is when it is read.
        _f.Run.DiscardTemporaryData();

        var run = _f.Start();

        Assert.True(run.IsPlaying, string.Join("\n", _f.LogSink.Messages(LogLevel.Error)));
        Assert.Equal(new[] { "Load Squad: " }, _f.StartUpLines());
        Assert.Equal(0, _f.Run.CurrentChapterID);
        Assert.True(run.isStartNewChapter);
        Assert.Same(_f.Floor.StartRoom, _f.Floor.CurrentRoom);
        Assert.Equal("Hero1", run.HeroCharacter!.CharID);
        // The hero is placed but hidden at first, and has appeared 0.6 s later.
        Assert.False(run.HeroCharacter.SceneObject.ActiveSelf);
        _f.RunFor(0.6f);
        Assert.True(run.HeroCharacter.SceneObject.ActiveSelf);
    }
}
