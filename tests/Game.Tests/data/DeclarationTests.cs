/*
 * Checks how run controllers and heroes behave as components on scene objects. xUnit builds a new
 * instance of the class for each test, so each test works on its own CoreTestRuntime.
 * GamePlayQF.Instance is static and outlives that runtime, which is why Dispose clears it as well.
 */
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.data;

public sealed class DeclarationTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose()
    {
        GamePlayQF.Instance = null;
        _rt.Dispose();
    }

    [Fact]
    public void The_run_controller_is_reachable_while_it_lives_and_a_tower_run_has_one_too()
    {
        var obj = new SceneObject("GamePlay");
        var controller = obj.AddComponent<GamePlayTower>();
        // A frame passes before the checks, and the controller still reports no play and no hero:
        // existing in the scene does not start a run.
        _rt.Tick();

        Assert.Same(controller, GamePlayQF.Instance);
        Assert.True(controller.isStartNewChapter);
        Assert.False(controller.IsPlaying);
        Assert.Null(controller.HeroCharacter);

        Objects.DestroyNow(obj);
        Assert.Null(GamePlayQF.Instance);
    }

    [Fact]
    public void A_unit_reaches_its_kit_health_and_the_hero_starts_with_the_default_troop_limit()
    {
        var obj = new SceneObject("Hero");
        var health = obj.AddComponent<Health>();
        var hero = obj.AddComponent<HeroCharacter>();
        hero.BaseStat = new HeroStats { StringID = "Hero1" };

        Assert.Same(health, hero.Health);
        Assert.Equal("Hero1", hero.CharID);
        Assert.Equal(10, hero.MaxTroops);
        Assert.Empty(hero.GetListTroop());
        Assert.Empty(hero.StatueBuffLst);
    }

    [Fact]
    public void A_hero_made_from_a_template_has_tables_of_its_own()
    {
        var source = new SceneObject("HeroTemplate");
        var template = source.AddComponent<HeroCharacter>();
        // Level and buff are set before the copy is made, so the checks can tell the two apart:
        // level 4 carries over into a separate PlayStats object, while the buff table starts
        // empty.
        template.StatueBuffLst[1] = new SkillStatueBuff { ID = 1, Level = 2 };
        template.PlayStats.level = 4;

        var copy = Objects.Instantiate(source).GetComponent<HeroCharacter>()!;

        Assert.Empty(copy.StatueBuffLst);
        Assert.NotSame(template.squadList, copy.squadList);
        Assert.NotSame(template.PlayStats, copy.PlayStats);
        Assert.Equal(4, copy.PlayStats.level);
    }
}
