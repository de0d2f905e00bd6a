/*
 * Checks a room's cage, statue and recruiter inside a scene driven by RunSceneFixture, and the
 * detectors and the cage filling on bare scene objects under CoreTestRuntime. A scene test calls
 * Start, puts the hero beside an object, runs enough game time for a range poll, triggers the
 * object and then looks at its light, the dialog, the room data or the listener counts. Objects,
 * dialogs and tests meet through the static EventDispatcher, so a posted event can stand in for a
 * click. Tests of a continued run write the saved data before Start, which reads it. ObjectRooms
 * is shared: RestoredObjectTests builds its fixture from it as well.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>Cages, statues and recruiters in a played room, with their range and tap detectors.</summary>
public sealed class RoomObjectTests : IDisposable
{
    /// <summary>A start room holding a cage and a statue, next to the fight room with the exit; the pool holds Troop1 only.</summary>
    public const string ObjectRooms = """
        {"name": "RoomObjectRooms", "prisonPool": ["Troop1"], "prisonRescueGold": [25, 25],
         "floors": [{"rooms": [
           {"cell": [0, 0], "type": "start", "layout": "crypt_start",
            "objects": [{"kind": "cage", "cell": [4, 3]}, {"kind": "statue", "cell": [15, 3]}, {"kind": "recruiter", "cell": [15, 8]}]},
           {"cell": [1, 0], "type": "end", "layout": "crypt_end", "spawnScore": 1, "waves": 1, "monsters": ["Enemy1"]}]}]}
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the scene, run data
    /// or gold another has changed.
    /// </summary>
    private readonly RunSceneFixture _f = new(ObjectRooms);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each read instead of being stored, so it gives the room that Start has built;
    /// the tests call Start before they read it.
    /// </summary>
    private QFRoom StartRoom => _f.Room(0, 0);

    private PrisonCage Cage => StartRoom.PrisonCageLst[0];

    /// <summary>
    /// Places the hero one unit to the right of the target instead of walking there. The 1.1 s that
    /// follow span two of the half-second range polls, so the target has had its chance to light up
    /// by the time this returns.
    /// </summary>
    private void WalkHeroTo(Component target)
    {
        var p = target.Transform.Position;
        _f.Controller!.HeroCharacter!.TeleportLocation(new Vector3(p.X + 1f, p.Y, 0f));
        _f.RunFor(1.1f);
    }

    /// <summary>
    /// The start room lists no monsters, so its cage is already active right after Start, yet it
    /// stays dark until the hero is in range.
    /// </summary>
    [Fact]
    public void A_completed_rooms_cage_lights_up_beside_the_hero_and_opens_the_dialog_on_its_own_list()
    {
        _f.Start();
        var cage = Cage;
        Assert.True(cage.IsActive);
        Assert.InRange(cage.UnitLst.Count, 3, 5);
        Assert.All(cage.UnitLst, t => Assert.Equal("Troop1", t.CharID));
        // The room description gives the rescue gold as the range 25 to 25, which leaves one
        // possible value.
        Assert.Equal(25, cage.VillagerRescueGoldReward);
        Assert.False(cage.IsAlerting);

        WalkHeroTo(cage);
        Assert.True(cage.IsAlerting);
        Assert.True(cage.AlertParticle!.IsPlaying);

        object? posted = null;
        // Keeps the event's payload so that Assert.Same below can show that the cage hands over
        // its own list and not a copy with equal contents.
        EventDispatcher.RegisterListener(Constant.EVENT_PRISON_OPEN, p => posted = p![Constant.EVENT_DATA_KEY]);
        Assert.True(RoomObjectInteraction.TriggerNearest());
        _f.Tick();
        Assert.Same(cage.UnitLst, posted);
        Assert.Contains(_f.LogSink.Entries, e => e.Message == "active prison");
        var dialog = _f.Screens!.PrisonCageGUI!;
        Assert.True(dialog.IsShown);
        Assert.Equal(cage.UnitLst.Count, dialog.Items().Count);

        // Walking away puts the light out; the dialog stays until closed.
        _f.Controller!.HeroCharacter!.TeleportLocation(StartRoom.Transform.Position + new Vector3(10f, 10f, 0f));
        // 0.6 s is just over one half-second poll, so at least one poll runs after the move and
        // finds the hero gone.
        _f.RunFor(0.6f);
        Assert.False(cage.IsAlerting);
        dialog.HideGUI();
        Assert.False(dialog.IsShown);
    }

    /// <summary>
    /// Both cages hold the same template, so matching an employed unit by its template alone would
    /// take it from both. The open dialog decides which cage loses one.
    /// </summary>
    [Fact]
    public void Only_the_cage_whose_dialog_is_open_loses_the_unit_and_a_summon_with_the_dialog_closed_takes_none()
    {
        var run = _f.Start();
        var cageA = Cage;
        var troop = cageA.UnitLst[0];
        // A second cage elsewhere, lit, holding the same template twice.
        var cageB = new SceneObject("CageB").AddComponent<PrisonCage>();
        cageB.UnitLst.Add(troop);
        cageB.UnitLst.Add(troop);
        cageB.Active();
        cageA.Active(); // switched on twice: still one listener
        // Read once, before anything is summoned: the count must be unchanged after the summon
        // with no dialog open, and one lower after the employ.
        var countA = cageA.UnitLst.Count;

        run.CreateTroopUnit(troop); // a summon while no dialog is open
        _f.Tick();
        Assert.Equal(countA, cageA.UnitLst.Count);

        WalkHeroTo(cageA);
        // Called on the cage itself and not through TriggerNearest, so the lit cageB cannot be
        // picked in its place.
        cageA.Trigger();
        _f.Tick();
        var item = _f.Screens!.PrisonCageGUI!.Items()[0];
        item.OnButtonEmployClickedHandler();
        _f.Tick();
        // A doubled listener would show here. With 4 units the employ must leave 3; two listeners
        // could each take one and leave 2, as the cage holds nothing but Troop1.
        Assert.Equal(countA - 1, cageA.UnitLst.Count);
        Assert.Equal(2, cageB.UnitLst.Count);
        Assert.Equal(countA - 1, _f.Screens.PrisonCageGUI.Items().Count);
    }

    /// <summary>
    /// Covers the two ways a cage is used up, which are separate: the villager can be rescued while
    /// units remain, and it is the empty unit list that switches the cage off.
    /// </summary>
    [Fact]
    public void The_last_unit_leaving_empties_and_darkens_the_cage_and_the_rescue_pays_the_lasting_gold_once()
    {
        _f.Start();
        var cage = Cage;
        WalkHeroTo(cage);
        cage.Trigger();
        _f.Tick();
        var dialog = _f.Screens!.PrisonCageGUI!;
        var gold = _f.State.UserEconomyData!.UserGold;
        // The rescue is paid for with a rewarded advert; this scripts its outcome, so a click
        // leads to the payment without a real advert.
        _f.Ads.RewardedOutcome = ScriptedAdvertOutcome.Rewarded;
        dialog.VillagerPrisonGUI!.UpdateView(cage.VillagerRescueGoldReward, false);
        dialog.VillagerPrisonGUI.OnButtonRescueClickedHandler();
        // The advert's outcome arrives some steps after the click, hence the ticks. The second
        // click comes after the payment and must change nothing: the gold ends at +25, not +50.
        for (var i = 0; i < 5; i++) _f.Tick();
        dialog.VillagerPrisonGUI.OnButtonRescueClickedHandler();
        for (var i = 0; i < 5; i++) _f.Tick();
        Assert.True(cage.IsVillagerRescued);
        Assert.Equal(gold + 25, _f.State.UserEconomyData.UserGold);
        Assert.True(dialog.VillagerPrisonGUI.RescuedBtn!.ActiveSelf);

        foreach (var item in dialog.Items()) item.OnButtonReleaseClickedHandler();
        _f.Tick();
        Assert.Empty(cage.UnitLst);
        Assert.False(cage.IsActive);
        Assert.False(cage.IsAlerting);
        Assert.False(cage.AlertParticle!.IsPlaying);
        // The dialog is hidden first, so that finding it hidden after Trigger proves that the
        // empty cage did not open it. The hero still stands in range, and the 0.6 s give a poll
        // the chance to light the cage again.
        dialog.HideGUI();
        _f.RunFor(0.6f);
        cage.Trigger();
        Assert.False(dialog.IsShown);
        // The count covers the whole dispatcher, so zero means that the emptied cage has let go of
        // its rescue listener and that no other object holds one.
        Assert.Equal(0, EventDispatcher.ListenerCount(Constant.PRISON_CAGE_VILLAGER_RESCUED));
    }

    /// <summary>
    /// Goes through the reasons for an object in range to stay dark: a statue already used, a
    /// recruiter with no captain to offer, and a party that is full.
    /// </summary>
    [Fact]
    public void A_used_statue_stays_dark_and_a_recruiter_needs_room_in_the_party_and_a_candidate()
    {
        _f.Start();
        var statue = StartRoom.SkillStatueLst[0];
        WalkHeroTo(statue);
        Assert.True(statue.IsAlerting);
        statue.Trigger();
        // Posted by hand in place of a choice in the dialog. The statue takes it as its own
        // because its Trigger has just opened that dialog.
        EventDispatcher.PostEvent(Constant.SKILL_STATUE_BUFF_RECEIVED);
        Assert.True(statue.IsUsed);
        Assert.False(statue.IsActive);
        // Both calls try to bring the used statue back directly, without waiting for a poll; being
        // used must outweigh them.
        statue.Active();
        statue.TurnAlertOn();
        Assert.False(statue.IsAlerting);
        // The use is also noted in the run's room data, which is where a continued run finds it
        // again, as RestoredObjectTests shows.
        Assert.True(_f.Run.GetRoomData(0, 0)!.IsSkillStatueUsed);

        // A statue that opened no dialog ignores another's choice.
        var other = new SceneObject("Statue2").AddComponent<SkillStatue>();
        other.Active();
        EventDispatcher.PostEvent(Constant.SKILL_STATUE_BUFF_RECEIVED);
        Assert.False(other.IsUsed);

        // No unlocked captain: nothing to offer, no light.
        var recruiter = StartRoom.NPCCaptainLst[0];
        _f.State.ChapterUserData!.UnlockedChapterID = -1;
        WalkHeroTo(recruiter);
        Assert.True(recruiter.IsActive);
        Assert.False(recruiter.AvailableCaptainPool);
        Assert.False(recruiter.IsAlerting);
        _f.State.ChapterUserData.UnlockedChapterID = 1;
        // The hero has not moved since the last check, so it is a later stay poll that lights the
        // recruiter: the candidates are looked up again while the hero stands there, not just on
        // entering.
        _f.RunFor(0.6f);
        Assert.True(recruiter.IsAlerting);

        // A party of five captains has no room for one more.
        recruiter.TurnAlertOff();
        // This is the hero's own list, so adding to it fills the party that the recruiter looks
        // at.
        var party = _f.Controller!.HeroCharacter!.captainList;
        while (party.Count < Constant.TOWER_NPC_CAPTAIN_MAX_USE_SLOT) party.Add(new SceneObject("Captain").AddComponent<CaptainCharacter>());
        // The light was put out just above, so it could come back here through this call alone,
        // and the full party must prevent that.
        recruiter.TurnAlertOn();
        Assert.False(recruiter.IsAlerting);
    }
}

/// <summary>The range and tap detectors on bare colliders.</summary>
public sealed class DetectorTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private sealed class Counter : Component
    {
        public int Enter, Stay, Exit;
    }

    /// <summary>
    /// The expected counts follow from a poll at creation and one each half second of game time:
    /// the first raises the enter, later ones a stay, and the first poll without the visitor raises
    /// the exit.
    /// </summary>
    [Fact]
    public void Standing_in_range_raises_one_enter_then_a_stay_every_half_second_of_game_time_and_leaving_one_exit()
    {
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        var visitor = new SceneObject("Visitor") { Layer = Layers.Character };
        visitor.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
        visitor.Transform.Position = new Vector3(1f, 0f, 0f);
        _rt.Tick(); // the physics world takes the visitor in at its step; the detector's first poll is at its creation
        var detector = new SceneObject("Detector").AddComponent<InRangeDetector>(d =>
        {
            // The visitor stands 1 unit away, well inside 2.5. If DetectOffset were applied, the
            // range would lie about 70 units off and no enter would come.
            d.DetectRange = 2.5f;
            d.DetectLayer = Layers.GetMask("Character");
            d.DetectOffset = new Vector2(50f, 50f); // authored, not used
            d.OnRangeEnter.Bind(counter, c => c.Enter++);
            d.OnRangeStay.Bind(counter, c => c.Stay++);
            d.OnRangeExit.Bind(counter, c => c.Exit++);
        });

        Assert.Equal((1, 0, 0), (counter.Enter, counter.Stay, counter.Exit));
        _rt.Run(60); // one second: two more polls
        Assert.Equal((1, 2, 0), (counter.Enter, counter.Stay, counter.Exit));

        // With game time stopped, 120 steps would have held four polls at normal speed, so an
        // unchanged stay count shows that polling follows game time and not the steps.
        _rt.Runtime.TimeScale = 0f;
        _rt.Run(120);
        Assert.Equal(2, counter.Stay);
        _rt.Runtime.TimeScale = 1f;

        // 90 steps are 1.5 s, enough for three polls, and just one of them may raise the exit. The
        // 60 steps after that confirm that being out of range does not repeat it.
        visitor.Transform.Position = new Vector3(10f, 0f, 0f);
        _rt.Run(90);
        Assert.Equal(1, counter.Exit);
        Assert.False(detector.IsTriggeringEnter);
        _rt.Run(60);
        Assert.Equal((1, 1), (counter.Enter, counter.Exit));
    }

    private sealed class Taps : Component
    {
        public int Count;
    }

    /// <summary>
    /// The two circles have radius 0.8 and centres at x 0 and 3, so they cover -0.8 to 0.8 and 2.2
    /// to 3.8. They do not overlap, and a tap on one centre cannot meet the other.
    /// </summary>
    [Fact]
    public void A_tap_fires_only_the_detector_whose_own_collider_the_ray_meets()
    {
        var camera = new SceneObject("Main Camera").AddComponent<FollowCamera>();
        (OnClickDetector Detector, Taps Taps) Make(float x)
        {
            var taps = new SceneObject("Taps").AddComponent<Taps>();
            var obj = new SceneObject("Tap") { Layer = Layers.Input };
            obj.Transform.Position = new Vector3(x, 0f, 0f);
            obj.AddComponent<CircleCollider>(c =>
            {
                c.Radius = 0.8f;
                c.IsTrigger = true;
            });
            var detector = obj.AddComponent<OnClickDetector>(d => d.OnClick.Bind(taps, t => t.Count++));
            return (detector, taps);
        }
        var a = Make(0f);
        var b = Make(3f);
        var wall = new SceneObject("Wall"); // a collider outside "Input" under the pointer counts for nothing
        // The 10 by 10 box reaches from -5 to 5 and so lies over both circles; a detector that
        // accepted any collider under the pointer would be misled by it.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector2(10f, 10f));
        // Colliders enter the physics world at its step, so a few steps must pass before a ray can
        // meet them.
        _rt.Run(3);
        Assert.Same(a.Detector.SceneObject.GetComponent<Collider>(), a.Detector.HitCollider);

        var onA = camera.DrivenCamera.WorldToScreen(new Vector2(0f, 0f));
        _rt.Tap(onA);
        _rt.Run(3);
        Assert.Equal((1, 0), (a.Taps.Count, b.Taps.Count));

        _rt.Tap(camera.DrivenCamera.WorldToScreen(new Vector2(3f, 0f)));
        _rt.Run(3);
        Assert.Equal((1, 1), (a.Taps.Count, b.Taps.Count));

        // Holding the pointer down is one tap, not one a step.
        _rt.Runtime.Input.SetPointer(true, onA);
        // The pointer is never released during these ten steps. The count goes from 1 to 2, where
        // one tap a step would have given 11.
        _rt.Run(10);
        Assert.Equal(2, a.Taps.Count);
    }
}

/// <summary>How a cage is filled from a pool, over many draws.</summary>
public sealed class CageFillTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The scene object's name serves as the type's name: the draws below are told apart by it.
    /// </summary>
    private static TroopCharacter Template(string name) => new SceneObject(name).AddComponent<TroopCharacter>();

    /// <summary>
    /// <paramref name="pool"/> names the pool's entries by letter (one letter may stand twice); every draw holds 3 to 5
    /// units, of at most two of the pool's types, or nothing at all for an empty pool.
    /// </summary>
    [Theory]
    [InlineData("AB", "AB")]
    [InlineData("AA", "A")]
    [InlineData("A", "A")]
    [InlineData("ABC", "ABC")]
    [InlineData("", "")]
    public void A_cage_draws_three_to_five_units_of_at_most_two_pool_types(string pool, string allowed)
    {
        // A repeated letter gives the same template object again, so "AA" is a pool of two entries
        // but one type, and the cage may show just "A".
        var templates = new Dictionary<char, TroopCharacter>();
        var entries = new List<TroopCharacter>();
        foreach (var letter in pool)
        {
            if (!templates.TryGetValue(letter, out var t)) templates[letter] = t = Template(letter.ToString());
            entries.Add(t);
        }
        // Gathers names and counts over all draws, because one draw shows at most two types and a
        // single count: with "ABC" no single cage can show all three letters.
        var seen = new HashSet<string>();
        for (var draw = 0; draw < 60; draw++)
        {
            var cage = new SceneObject("Cage").AddComponent<PrisonCage>();
            // A value outside 20 to 30, so an empty pool that leaves the gold untouched can be
            // told from one that sets it.
            cage.VillagerRescueGoldReward = -1;
            cage.FillFrom(entries, 20, 30);
            if (pool.Length == 0)
            {
                Assert.Empty(cage.UnitLst);
                Assert.Equal(-1, cage.VillagerRescueGoldReward);
                continue;
            }
            Assert.InRange(cage.UnitLst.Count, Constant.PRISON_MINIMUM_UNIT, Constant.PRISON_MAXIMUM_UNIT);
            Assert.InRange(cage.VillagerRescueGoldReward, 20, 30);
            var types = cage.UnitLst.Select(u => u.SceneObject.Name).Distinct().ToList();
            Assert.True(types.Count <= Constant.PRISON_NUMBER_OF_TROOP_TYPE, string.Join(",", types));
            // A substring check, which works as a membership test because each name is a single
            // letter.
            Assert.All(types, t => Assert.Contains(t, allowed));
            seen.UnionWith(types);
            // Shares the set with the type names; "count3" cannot clash with a one-letter name.
            seen.Add("count" + cage.UnitLst.Count);
        }
        if (pool.Length == 0) return;
        // Over sixty draws every allowed type and both bounds of the count turn up (upper bounds are inclusive).
        foreach (var letter in allowed) Assert.Contains(letter.ToString(), seen);
        Assert.Contains("count" + Constant.PRISON_MINIMUM_UNIT, seen);
        Assert.Contains("count" + Constant.PRISON_MAXIMUM_UNIT, seen);
    }

    [Fact]
    public void A_fill_appends_to_what_the_cage_holds()
    {
        var kept = Template("Kept");
        var cage = new SceneObject("Cage").AddComponent<PrisonCage>();
        cage.UnitLst.Add(kept);
        // The range 5 to 5 is the rescue gold, not the number of units. The fill adds 3 to 5 units
        // behind the one already held, so 4 to 6 are expected.
        cage.FillFrom(new List<TroopCharacter> { Template("A") }, 5, 5);
        Assert.Same(kept, cage.UnitLst[0]);
        Assert.InRange(cage.UnitLst.Count, Constant.PRISON_MINIMUM_UNIT + 1, Constant.PRISON_MAXIMUM_UNIT + 1);
    }
}

/// <summary>A continued run's statue and a tower cage's troops loaded by id.</summary>
public sealed class RestoredObjectTests : IDisposable
{
    private readonly RunSceneFixture _f = new(RoomObjectTests.ObjectRooms);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The room is saved as cleared, so the used flag is what keeps the statue dark; in a cleared
    /// room an unused one would be active.
    /// </summary>
    [Fact]
    public void A_statue_used_before_the_run_was_left_stays_dark_when_the_run_is_continued()
    {
        _f.Run.SetCurrentChapter(1, 0);
        _f.Run.SetCurrentRoom(0, 0);
        _f.Run.GetRoomData(0, 0)!.IsRoomCleared = true;
        _f.Run.GetRoomData(0, 0)!.IsSkillStatueUsed = true;
        _f.State.CharacterGameData!.CharacterDatas.Add(new CharacterData("Hero1"));

        _f.Start();
        var statue = _f.Room(0, 0).SkillStatueLst[0];
        Assert.True(statue.IsUsed);
        var p = statue.Transform.Position;
        // Brings the hero as close as WalkHeroTo does, so the statue is dark in spite of a visitor
        // in range and not for want of one.
        _f.Controller!.HeroCharacter!.TeleportLocation(new Vector3(p.X + 1f, p.Y, 0f));
        _f.RunFor(1.1f);
        Assert.False(statue.IsActive);
        Assert.False(statue.IsAlerting);
        // Trigger is called directly, past the range check, and the recorded posts must still hold
        // no request to open the statue dialog.
        statue.Trigger();
        Assert.DoesNotContain(Constant.EVENT_SKILL_STATUE_OPEN, _f.Posts);
    }

    /// <summary>
    /// Saved buffs are plain data, and Start has to turn them into working effects. The test
    /// measures those effects on the hero: level 2 of Rally must give two troops, not one.
    /// </summary>
    [Fact]
    public void Saved_statue_buffs_come_back_as_live_buffs_once_per_level_when_the_run_is_continued()
    {
        _f.Run.SetCurrentChapter(1, 0);
        _f.Run.SetCurrentRoom(0, 0);
        _f.Run.GetRoomData(0, 0)!.IsRoomCleared = true;
        _f.State.CharacterGameData!.CharacterDatas.Add(new CharacterData("Hero1"));
        var catalogue = GameDataManager.SkillStatueInfo!;
        _f.Run.SkillStatueData = new SerializableList<SkillStatueBuff>
        {
            Restored(catalogue.GetSkillStatueById(7)!, 2), // Rally: two more troops
            Restored(catalogue.GetSkillStatueById(3)!, 1), // Iron Skin: health +15 %
        };

        _f.Start();
        _f.RunFor(0.2f);
        var hero = _f.Controller!.HeroCharacter!;
        Assert.Equal(GameConstant.PLAYER_DEFAULT_TROOP_SIZE + 2, hero.MaxTroops);
        Assert.Equal(2, hero.StatueBuffLst[7].Level);
        // Exactly one active health buff: applied twice, the 15 % would push the maximum health
        // beyond the factor of 1.15 checked next.
        Assert.Single(hero.GetComponentsInChildren<Quarnfell.Abilities.MaxHPBuff>(), b => b.IsActive);
        // The expected value starts from the base health at the hero's current level. Precision 0
        // compares both sides rounded to whole points, which absorbs float error.
        Assert.Equal(hero.BaseStat!.HealLv(hero.PlayStats.level) * 1.15f, hero.Health!.MaximumHealth, 0);
    }

    /// <summary>
    /// Builds a new buff from a catalogue entry with the saved level, so the shared catalogue entry
    /// itself keeps its own level.
    /// </summary>
    private static SkillStatueBuff Restored(SkillStatueBuff entry, int level) => new()
    {
        ID = entry.ID, Level = level, Stackable = entry.Stackable, Value = entry.Value, Name = entry.Name,
        Description = entry.Description, Avatar = entry.Avatar, BuffAbilityPrefab = entry.BuffAbilityPrefab,
    };

    [Fact]
    public void A_tower_cage_loads_troops_of_the_unlocked_chapters_by_id_and_a_failed_load_adds_nothing()
    {
        _f.Start();
        // Must be set before InitPrisonUnits, which draws from the unlocked chapters.
        _f.State.ChapterUserData!.UnlockedChapterID = 1;
        var cage = new SceneObject("TowerCage").AddComponent<TowerPrison>();
        cage.InitPrisonUnits();
        // The troops are loaded by routines over several steps, so the list is checked after a
        // second of game time.
        _f.RunFor(1f);
        Assert.InRange(cage.UnitLst.Count, Constant.PRISON_MINIMUM_UNIT, Constant.PRISON_MAXIMUM_UNIT);
        // Troop3 belongs to chapter 2, still locked.
        Assert.All(cage.UnitLst, t => Assert.Contains(t.CharID, new[] { "Troop1", "Troop2" }));
        Assert.False(cage.IsVillagerRescued);

        var before = cage.UnitLst.Count;
        // Two ways to fail: Hero1 exists but is a hero and not a troop, and NoSuchTroop is no
        // character at all. Neither may add a unit or an empty entry.
        cage.StartRoutine(cage.LoadTroopCharacterRoutine("Hero1"));
        cage.StartRoutine(cage.LoadTroopCharacterRoutine("NoSuchTroop"));
        _f.RunFor(0.5f);
        Assert.Equal(before, cage.UnitLst.Count);

        // Switched on twice, it listens once to employs and not at all to rescues (a tower cage has no villager).
        var employs = EventDispatcher.ListenerCount(Constant.PRISON_CAGE_TROOP_UNIT_EMPLOYED);
        var rescues = EventDispatcher.ListenerCount(Constant.PRISON_CAGE_VILLAGER_RESCUED);
        cage.Active();
        cage.Active();
        Assert.Equal(employs + 1, EventDispatcher.ListenerCount(Constant.PRISON_CAGE_TROOP_UNIT_EMPLOYED));
        Assert.Equal(rescues, EventDispatcher.ListenerCount(Constant.PRISON_CAGE_VILLAGER_RESCUED));
        // Lit and triggered, it opens the scene's prison dialog on its own list.
        cage.TurnAlertOn();
        cage.Trigger();
        Assert.True(_f.Screens!.PrisonCageGUI!.IsShown);
        Assert.Equal(cage.UnitLst.Count, _f.Screens.PrisonCageGUI.Items().Count);
        _f.Screens.PrisonCageGUI.HideGUI();
        // One DeActive is enough to undo both Active calls, since the second one added no
        // listener.
        cage.DeActive();
        Assert.Equal(employs, EventDispatcher.ListenerCount(Constant.PRISON_CAGE_TROOP_UNIT_EMPLOYED));
    }
}
