/*
 * Checks how squad members behave over simulated time: troops in their slots, captains waiting for
 * a revive, and pets with a limited life. The constructor builds the shared hero and a running
 * game that points at him, so units made in a test have a hero to join or follow. Most tests then
 * make units through the runtime, set what set-up must read, tick once, act, and let time run to
 * just before and just after a deadline. Slots are looked up in the hero's squadList, which is
 * read only after that tick.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.combat;

/// <summary>Troops keeping their slots, captains reviving and tiering up, pets living out their time.</summary>
public sealed class SquadMemberTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the runtime, hero and squad
    /// start fresh and Dispose tears them down after each case.
    /// </summary>
    private readonly UnitTestRuntime _rt = new();
    private readonly HeroCharacter _hero;

    public SquadMemberTests()
    {
        // The hero has to exist before the game object is built, because the build callback stores
        // him in _heroCharacter.
        _hero = _rt.Make<HeroCharacter>("Hero1", new HeroStats { StringID = "Hero1" });
        Objects.Build(() =>
        {
            var run = new SceneObject("Run").AddComponent<GamePlayQF>();
            run._heroCharacter = _hero;
            return run;
        });
    }

    public void Dispose() => _rt.Dispose();

    private static CaptainStats CaptainStats() => new() { StringID = "Captain1", _heal = 100f };

    /// <summary>
    /// The two distances bracket the limit: a troop 13 units off must be back within 1 unit of its
    /// slot, while one 11 units off must still be at least 1 unit away when the time is up.
    /// </summary>
    [Theory]
    [InlineData(13f, true)]
    [InlineData(11f, false)]
    public void A_troop_far_behind_its_slot_is_moved_onto_it_within_a_fifth_of_a_second(float distance, bool moved)
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1" });
        _rt.Tick();
        var slot = _hero.squadList[troop];
        troop.Transform.Position = slot.Position + new Vector3(distance, 0f, 0f);
        // Runs slightly longer than a fifth of a second, so a check that falls due at 0.2 s has
        // happened by the time of the assertion.
        _rt.RunFor(0.21f);
        Assert.Equal(moved, Vector3.Distance(troop.Position, slot.Position) < 1f);
    }

    [Fact]
    public void A_troop_the_full_squad_refused_follows_the_hero_and_a_dying_troop_leaves_the_squad()
    {
        // With room for one troop, the first one made gets the slot. The second keeps a null
        // squadFollow and its AIFollowTarget points at the hero's own transform instead of a slot.
        _hero.MaxTroops = 1;
        var first = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1" }, extra: r => r.AddComponent<AIFollowTarget>());
        var refused = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1" }, extra: r => r.AddComponent<AIFollowTarget>());
        _rt.Tick();
        Assert.Null(refused.squadFollow);
        Assert.Same(_hero.Transform, refused.GetComponent<AIFollowTarget>()!.FollowTarget);
        Assert.Same(_hero.squadList[first], first.GetComponent<AIFollowTarget>()!.FollowTarget);

        first.Health!.Kill();
        Assert.Empty(_hero.GetListTroop());
    }

    /// <summary>
    /// The wait is 60 seconds per tier, so tier 3 gives 180 s, stored as an absolute time in
    /// milliseconds (now + 180,000). The dead captain stays in the captain list and keeps its slot,
    /// which is where it reappears with full health.
    /// </summary>
    [Fact]
    public void A_captain_of_tier_three_comes_back_after_180_seconds_on_its_slot()
    {
        var captain = _rt.Make<CaptainCharacter>("Captain1", CaptainStats());
        captain.PlayStats.tier = 3;
        _rt.Tick();
        captain.Health!.Kill();
        Assert.Equal(180f, captain.GetReviveTime());
        Assert.Equal(TimeUtil.Now() + 180_000, captain.ReviveAtTime);
        Assert.Contains(captain, _hero.GetListCaptain());
        // 179 s is still too early, and the further 1.1 s brings the total to 180.1 s, just past
        // the due time.
        _rt.RunFor(179f, 0.25f);
        Assert.False(captain.SceneObject.ActiveSelf);
        _rt.RunFor(1.1f, 0.25f);
        Assert.True(captain.SceneObject.ActiveSelf);
        Assert.False(captain.IsDead());
        Assert.Equal(captain.Health.MaximumHealth, captain.Health.CurrentHealth);
        Assert.Equal(_hero.squadList[captain].Position, captain.Position);
        // A value of -1 means that no revive is pending.
        Assert.Equal(-1, captain.ReviveAtTime);
    }

    [Theory]
    [InlineData(5_000, true)]
    [InlineData(-1_000, false)]
    public void A_saved_captain_with_a_pending_revive_is_hidden_until_it_is_due(long aheadMs, bool hiddenAtLoad)
    {
        var captain = _rt.Make<CaptainCharacter>("Captain1", CaptainStats());
        var due = TimeUtil.Now() + aheadMs;
        // The record is handed over before the first tick, because set-up decides from
        // reviveAtTime whether the captain starts hidden. A time already past, such as one second
        // ago, leaves it visible and resets ReviveAtTime to -1.
        captain.SetLoadData(new CharacterData("Captain1") { tier = 1, reviveAtTime = due });
        _rt.Tick();
        Assert.Equal(hiddenAtLoad, !captain.SceneObject.ActiveSelf);
        Assert.Equal(hiddenAtLoad ? due : -1, captain.ReviveAtTime);
        // Together the two runs last 5.1 s: at 4.8 s the captain due in 5 s is still hidden, and
        // 0.3 s later it is back.
        _rt.RunFor(4.8f);
        Assert.Equal(hiddenAtLoad, !captain.SceneObject.ActiveSelf);
        _rt.RunFor(0.3f);
        Assert.True(captain.SceneObject.ActiveSelf);
        Assert.Equal(-1, captain.ReviveAtTime);
    }

    [Fact]
    public void A_tier_up_keeps_the_health_ratio_and_the_last_tier_is_refused()
    {
        var captain = _rt.Make<CaptainCharacter>("Captain1", CaptainStats());
        _rt.Tick();
        var health = captain.Health!;
        // Health starts at 50 of 100. Tier 2 raises the maximum to 125, floored to 120, and the
        // kept half gives 60. The 8 souls are the price of the step after tier 2.
        health.SetHealth(health.MaximumHealth / 2f);
        Assert.True(captain.UpgradeTier());
        Assert.Equal(120f, health.MaximumHealth);
        Assert.Equal(60f, health.CurrentHealth, 3);
        Assert.Equal(8, captain.GetSoulUpTier());
        captain.PlayStats.tier = 7;
        Assert.False(captain.UpgradeTier());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10, true)]
    public void A_pet_dies_when_its_life_time_runs_out_unless_it_has_none(int seconds, bool dies)
    {
        var pet = _rt.Make<PetCharacter>("Pet1", new TroopStats { StringID = "Pet1" });
        // Set before the tick that sets the pet up. Zero means no limit, so that pet outlives the
        // 10.1 s that pass here, while the 10-second pet is alive at 9.9 s and dead at 10.1 s.
        pet.LiveDurationInSec = seconds;
        _rt.Tick();
        // Pets take no squad slot, unlike troops and captains.
        Assert.Empty(_hero.squadList);
        _rt.RunFor(9.9f);
        Assert.False(pet.IsDead());
        _rt.RunFor(0.2f);
        Assert.Equal(dies, pet.IsDead());
        Assert.Equal(dies, _rt.LogSink.Contains("override"));
    }

    [Fact]
    public void A_pet_jumps_to_the_hero_when_the_hero_enters_a_room()
    {
        var pet = _rt.Make<PetCharacter>("Pet1", new TroopStats { StringID = "Pet1" }, new Vector3(9f, 9f, 0f));
        _rt.Tick();
        _hero.Transform.Position = new Vector3(2f, 3f, 0f);
        var room = Objects.Build(() => new SceneObject("Room").AddComponent<QFRoom>());
        // No tick separates the post from the assertion, so the pet has to move inside the event's
        // handler. The room travels under the "data" key.
        Brennix.Utilities.EventDispatcher.PostEvent(CharacterBase.PlayerFirstEnterRoomEvent, new Dictionary<string, object> { ["data"] = room });
        Assert.Equal(new Vector3(2f, 3f, 0f), pet.Position);
    }

    [Fact]
    public void Revive_and_heal_the_squad_from_the_battle_dialogs()
    {
        var dead = _rt.Make<CaptainCharacter>("Captain1", CaptainStats());
        var hurt = _rt.Make<CaptainCharacter>("Captain1", CaptainStats());
        var troop = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1" });
        _rt.Tick();
        dead.Health!.Kill();
        hurt.Health!.SetHealth(10f);
        troop.Health!.SetHealth(5f);
        // No time passes after the kill, so the captain comes back without serving its revive
        // wait. Health is read only after both calls, so the final 100s show their joint result
        // and not which call healed whom.
        _hero.ReviveAllCaptain();
        _hero.HealAllTroop();
        Assert.True(dead.IsLive());
        Assert.Equal((100f, 100f, 100f), (dead.Health.CurrentHealth, hurt.Health.CurrentHealth, troop.Health.CurrentHealth));
        _hero.Health!.Kill();
        _hero.Revive();
        Assert.True(_hero.IsLive());
        Assert.True(_rt.LogSink.Contains("Revive Hero"));
    }
}
