/*
 * Tests how the hero keeps his squad: who is in it, where each slot stands and what statue buffs
 * he holds. The constructor makes the hero inside a fresh runtime, and Member makes bare troops
 * that carry little more than a class. Adding a member creates a slot under the hero's container
 * and lays out the formation chosen in GameConstant, a circle unless a test picks the square.
 * Slots reads the resulting local positions back in squad order. Since layout happens when the
 * squad changes or ResortSquad is called, constants must be set before members are added.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.combat;

/// <summary>The hero's squad: membership, slots and their formations, the container's turn and the statue buffs.</summary>
public sealed class SquadFormationTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();
    private readonly HeroCharacter _hero;

    public SquadFormationTests() => _hero = _rt.Make<HeroCharacter>("Hero1", new HeroStats { StringID = "Hero1" });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Looked up at each use, so a test changes the instance that is current at that moment.
    /// </summary>
    private static GameConstant Constants => GameConstant.Instance;

    private static TroopCharacter Member(ClassType type = ClassType.Swordman, string name = "Member") =>
        Objects.Build(() => new SceneObject(name).AddComponent<TroopCharacter>(t => t.BaseStat = new TroopStats { Class = type }));

    /// <summary>
    /// Leaves out empty places and destroyed slots, so after a gap an index here no longer matches
    /// the index in _squads.
    /// </summary>
    private Vector2[] Slots()
    {
        var slots = new List<Vector2>();
        foreach (var slot in _hero._squads)
            if (slot is not null && slot.Owner.Exists()) slots.Add(new Vector2(slot.LocalPosition.X, slot.LocalPosition.Y));
        return slots.ToArray();
    }

    private static void AssertNear(Vector2[] expected, Vector2[] actual)
    {
        // The length is compared first, so a missing slot fails clearly instead of as an index
        // error.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, actual[i].X, 4);
            Assert.Equal(expected[i].Y, actual[i].Y, 4);
        }
    }

    [Fact]
    public void Six_members_stand_two_on_the_inner_ring_and_four_on_the_outer_behind_the_hero()
    {
        for (var i = 0; i < 6; i++) _hero.AddTroop(Member(), -1);
        // Both rings are centred on (1, 0). The inner one has radius 1/3 and members at 0 and 180
        // degrees, the outer one radius 1 and members at 0, 90, 180 and 270.
        AssertNear(new[]
        {
            new Vector2(1f + 1f / 3f, 0f), new Vector2(1f - 1f / 3f, 0f),
            new Vector2(2f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(1f, -1f),
        }, Slots());
        Assert.Equal("Squad_5", _hero._squads[5]!.Name);
        Assert.Same(_hero.SquadContainer, _hero._squads[0]!.Parent);
    }

    [Fact]
    public void A_slot_asked_for_past_the_end_pads_the_order_and_the_circle_counts_only_real_slots()
    {
        // Index 4 in an empty squad makes four empty places before it. The one real slot gets a
        // ring of radius 1 to itself, at (1 + 1, 0).
        var slot = _hero.CreateNewSquad(Member(), 4);
        Assert.Equal(5, _hero._squads.Count);
        Assert.Same(slot, _hero._squads[4]);
        AssertNear(new[] { new Vector2(2f, 0f) }, Slots());
    }

    [Theory]
    [InlineData(3, new[] { 0f, -0.5f, 0.5f })]
    [InlineData(4, new[] { 1f / 6f, -1f / 6f, 0.5f, -0.5f })]
    public void The_square_alternates_columns_about_the_centre_line(int columns, float[] ys)
    {
        Constants._RECT_SQUAD_HERO = GameConstant.SquadTypeEnum.Square;
        Constants._NUM_COLUMN_SQUAD = columns;
        // One member more than there are columns, so that exactly one starts the second row.
        for (var i = 0; i < columns + 1; i++) _hero.AddTroop(Member(), -1);
        var slots = Slots();
        // The spacing is 1 / (columns − 1). Three columns give 0, −0.5 and 0.5; with four there is
        // no middle column, so they start half a spacing of 1/3 to either side, at ±1/6, then
        // ±0.5.
        for (var k = 0; k < columns; k++) Assert.Equal((1f, ys[k]), (slots[k].X, slots[k].Y), new NearTuple());
        Assert.Equal(1f + 1f / (columns - 1), slots[columns].X, 4);
    }

    [Fact]
    public void The_square_puts_archers_in_the_back_rows_and_a_scaled_hero_keeps_the_world_size()
    {
        Constants._RECT_SQUAD_HERO = GameConstant.SquadTypeEnum.Square;
        var archer = Member(ClassType.Archer, "Archer");
        // Added first, yet the three swordsmen take the front row at x = 1 and the archer stands
        // behind them at 1.5.
        _hero.AddTroop(archer, -1);
        for (var i = 0; i < 3; i++) _hero.AddTroop(Member(), -1);
        Assert.Equal(1.5f, _hero.squadList[archer].LocalPosition.X, 4);
        Assert.Equal(0f, _hero.squadList[archer].LocalPosition.Y, 4);

        _hero.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // A new scale moves no slot by itself; sorting again divides by it, 1.5 / 2 = 0.75, which
        // is still 1.5 in the world.
        _hero.ResortSquad();
        Assert.Equal(0.75f, _hero.squadList[archer].LocalPosition.X, 4);
    }

    [Fact]
    public void The_tenth_troop_fills_the_squad_the_eleventh_is_refused_and_a_member_added_again_keeps_its_slot()
    {
        var added = 0;
        EventDispatcher.RegisterListener(HeroCharacter.TroopAddedEvent, _ => added++);
        var troops = Enumerable.Range(0, 10).Select(_ => Member()).ToList();
        foreach (var troop in troops.Take(9)) Assert.NotNull(_hero.AddTroop(troop, -1));
        Assert.False(_hero.CheckMaxTroop());
        var tenth = _hero.AddTroop(troops[9], -1);
        Assert.True(_hero.CheckMaxTroop());
        Assert.Null(_hero.AddTroop(Member(), -1));
        Assert.True(_rt.LogSink.Contains("over max troops!"));
        // The check for an existing member works even with a full squad: the same slot comes back
        // and no further event is posted, so the count below stays at 10.
        Assert.Same(tenth, _hero.AddTroop(troops[9], -1));
        Assert.Equal(10, added);

        var captain = Objects.Build(() => new SceneObject("Captain").AddComponent<CaptainCharacter>());
        // A captain is accepted although the squad already has its ten troops, and stands first in
        // the staff list.
        var slot = _hero.AddCaptain(captain, -1);
        Assert.Same(slot, _hero.AddCaptain(captain, -1));
        Assert.Equal(new TroopCharacter[] { captain }, _hero.GetListStaff().Take(1));
        Assert.Equal(10, _hero.IndexInSquad(captain));
        // Someone outside the squad gets the number of slots, 10 troops + 1 captain = 11, not −1.
        // A caller must compare with the count to tell.
        Assert.Equal(11, _hero.IndexInSquad(Member()));
    }

    [Fact]
    public void A_removed_member_leaves_a_gap_until_the_next_joins_and_a_discarded_living_troop_is_destroyed()
    {
        var members = Enumerable.Range(0, 4).Select(_ => Member()).ToList();
        foreach (var m in members) _hero.AddTroop(m, -1);
        var before = Slots();
        object? removed = null;
        // The key is "data" in lower case, while the enemy's death event uses "Data".
        EventDispatcher.RegisterListener(HeroCharacter.TroopRemovedEvent, p => removed = p?["data"]);
        Assert.True(_hero.RemoveTroop(members[1]));
        Assert.False(_hero.RemoveTroop(members[1]));
        Assert.Same(members[1], removed);
        // Removal doesn't sort again: the other three keep the positions they had.
        AssertNear(new[] { before[0], before[2], before[3] }, Slots());
        // The removed troop is checked a tick later, once its destruction has been carried out.
        _rt.Tick();
        Assert.False(members[1].Exists());

        _hero.AddTroop(Member(), -1);
        // The next member brings a new layout, so the second position is no longer the one kept
        // through the gap.
        Assert.NotEqual(before[2], Slots()[1]);
    }

    [Fact]
    public void The_container_turns_to_face_away_from_the_stick_at_most_720_degrees_a_second()
    {
        var container = _hero.SquadContainer!;
        _hero._targetRotateSquad = 90f;
        // In 0.1 seconds the limit is 720 × 0.1 = 72 degrees. The full second below would allow
        // 720, but the turn stops at 90.
        _hero.TurnSquadContainer(0.1f);
        Assert.Equal(72f, container.LocalEulerAngles.Z, 3);
        _hero.TurnSquadContainer(1f);
        Assert.Equal(90f, container.LocalEulerAngles.Z, 3);
        // The shortest way round, never past the target.
        _hero._targetRotateSquad = 350f;
        // From 90 to 350 the short way is 100 degrees back: 72 in this call, to 18, then the
        // remaining 28 through zero to 350.
        _hero.TurnSquadContainer(0.1f);
        Assert.Equal(18f, container.LocalEulerAngles.Z, 3);
        _hero.TurnSquadContainer(0.1f);
        Assert.Equal(350f, container.LocalEulerAngles.Z, 3);

        // The stick pointing up makes the squad stand below: 90 − 180 wrapped.
        _rt.Tick();
        _hero.InputController(new Vector2(0f, 1f));
        Assert.Equal(270f, _hero._targetRotateSquad);
        Assert.Equal(new Vector2(0f, 1f), _hero.Movement!.MovementInput);
    }

    [Fact]
    public void A_stackable_statue_buff_taken_three_times_is_one_entry_at_level_three()
    {
        var buff = new SkillStatueBuff { ID = 4, Name = "Might", Stackable = true };
        // The first call adds an entry and the later ones raise its level. The non-stackable buff
        // with ID 9 doesn't appear in this list.
        for (var i = 0; i < 3; i++) _hero.ReceiveStateBuff(buff);
        _hero.ReceiveStateBuff(new SkillStatueBuff { ID = 9, Stackable = false });
        var entry = Assert.Single(_hero.GetSkillStatueLst());
        Assert.Equal((4, 3, "Might"), (entry.ID, entry.Level, entry.Name));
        // The entry is a separate object from the buff passed in, so raising its level leaves the
        // caller's buff alone.
        Assert.NotSame(buff, entry);
        Assert.Single(_hero.GetAvaiableToLevelUpSkillStatueLst());
        // Two more bring the level from 3 to 5, the top, which moves the entry from the list that
        // can level up to the maxed-out one.
        _hero.ReceiveStateBuff(buff);
        _hero.ReceiveStateBuff(buff);
        Assert.Empty(_hero.GetAvaiableToLevelUpSkillStatueLst());
        Assert.Single(_hero.GetMaxedOutSkillStatueLst());
        Assert.Equal(0f, _hero.ActiveSkillCondition(_hero.CountActiveSkill(), null));
        Assert.Null(_hero.GetIconSkill(-1));
    }

    private sealed class NearTuple : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Tuples that count as near must share a hash code, and a hash of the values could differ
        /// between them, so all get the same one.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
