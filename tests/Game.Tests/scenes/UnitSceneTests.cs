/*
 * Checks shipped unit templates and the reward path of a killed enemy inside a headless test
 * runtime. The constructor loads the game catalogues and registers the templates, which Spawn
 * relies on to turn an id into a live unit. Tests then advance simulated time through the runtime
 * and read the outcome from the units, its log sink and its economy.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.combat;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.scenes;

/// <summary>A room with the shipped Hero1, Troop1 and Enemy1 templates: the enemy dies, pays its coin and the coin reaches the hero.</summary>
public sealed class UnitSceneTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();

    public UnitSceneTests()
    {
        GameCatalogues.Load(ContentCatalogue.Current);
        UnitTemplates.Register(TemplateLibrary.Current);
    }

    public void Dispose() => _rt.Dispose();

    private static T Spawn<T>(string id, Vector3 at) where T : CharacterBase
    {
        // When the game data holds no entry for the id, the stats are loaded by asset name
        // instead, so "Hero1" becomes "Hero1Stats".
        var stats = GameDataManager.GetCharacterData(id) ?? ContentCatalogue.Current.Load<CharacterStats>(id + "Stats").WaitForCompletion()!;
        var template = stats.Prefab.LoadAssetAsync().WaitForCompletion()!;
        var unit = Objects.Instantiate(template);
        unit.Transform.Position = at;
        return unit.GetComponent<T>()!;
    }

    [Fact]
    public void Every_shipped_character_builds_a_whole_unit_from_its_template_data()
    {
        foreach (var id in UnitTemplates.Ids)
        {
            var unit = Spawn<CharacterBase>(id, Vector3.Zero);
            Assert.NotNull(unit.BaseStat);
            Assert.Equal(id, unit.CharID);
            Assert.NotNull(unit.GetComponent<CharacterSquad>());
            Assert.NotNull(unit.GetComponent<UnitView>());
            Assert.NotNull(unit.BoundCharacter);
            Assert.NotNull(unit.DamageEffect);
            Assert.Equal(unit is EnemyCharacter ? Layers.Enemy : Layers.Character, unit.SceneObject.Layer);
            if (unit is EnemyCharacter enemy) Assert.NotNull(enemy.GoldObject);
        }
        // One frame runs before the log is read, so errors logged during the units' first update
        // count as well.
        _rt.Tick();
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_killed_enemy_reports_itself_drops_its_coin_which_pays_two_seconds_later_and_flies_to_the_hero()
    {
        var room = Objects.Build(() =>
        {
            var o = new SceneObject("Room");
            TileMap.Build(o, RoomLayout.BareWalled("Room"));
            return o.AddComponent<QFRoom>();
        });
        var hero = Spawn<HeroCharacter>("Hero1", new Vector3(4f, 6f, 0f));
        var troop = Spawn<TroopCharacter>("Troop1", new Vector3(3f, 5f, 0f));
        var enemy = Spawn<EnemyCharacter>("Enemy1", new Vector3(14f, 6f, 0f));
        var controller = Objects.Build(() =>
        {
            var c = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            c._heroCharacter = hero;
            c.GameChapter = new SceneObject("Chapter", c.Transform).AddComponent<QFChapter>();
            return c;
        });
        _rt.Tick();
        Assert.True(hero.IsActiveCharacter && troop.IsActiveCharacter && enemy.IsActiveCharacter);
        Assert.Equal(hero.PlayStats.heal, hero.Health!.MaximumHealth);

        object? dead = null;
        // The listener must be in place before the damage: no frame runs between the hit and the
        // check on the dead enemy, so the event has to arrive inside the Damage call.
        EventDispatcher.RegisterListener(EnemyCharacter.EnemyDeathEvent, p => dead = p?["Data"]);
        enemy.Health!.Damage(10000f, hero.SceneObject, 0f, 0f, Vector3.UnitX);

        Assert.Same(enemy, dead);
        var coin = Assert.Single(Objects.FindAll<GoldCoin>());
        // The cast drops the fraction, so a product of 11.55 would pay 11.
        var expected = (int)(enemy.GetGold() * controller.GameChapter!.EnemyGoldMultiplier * (1f + hero.GoldBonusRate));
        Assert.Equal(expected, coin.Value);
        Assert.True(expected > 0);

        // The two runs straddle the two-second mark: nothing is paid at 1.9 s, and the gain is
        // logged by 2.05 s. The enemy is already gone by the first check, so the payment can't
        // depend on it.
        _rt.RunFor(1.9f);
        Assert.False(_rt.LogSink.Contains($"gain: {expected} gold"));
        Assert.False(enemy.Exists());
        _rt.RunFor(0.15f);
        Assert.True(_rt.LogSink.Contains($"gain: {expected} gold"));
        Assert.Equal(expected, _rt.Economy.UserTempGold);
        Assert.True(coin.Exists());

        // Paying doesn't remove the coin, which still exists just after the gain. Within another
        // second it has gone, and the unchanged total shows that its arrival pays nothing more.
        _rt.RunFor(1f);
        Assert.False(coin.Exists());
        Assert.Equal(expected, _rt.Economy.UserTempGold);
        Assert.NotNull(room);
    }
}
