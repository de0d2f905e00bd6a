/*
 * Checks the player's roster record and the per-difficulty clear record through plain method
 * calls, without touching a store. Captains and troops sit in lists of five and ten slots where an
 * empty string marks a free slot, so the deploy, removal and squad tests all turn on how gaps are
 * filled, left and skipped. The unlock tests add heroes, captains and cards, then ask what is
 * unlocked. Where the answer depends on the character catalogue or on chapter progress, a
 * DataTestRuntime is opened first and both are set on it before the roster is asked.
 */
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class RosterRecordTests
{
    /// <summary>
    /// Fills the backing list directly, so a test can start from a short, gapped or overlong list
    /// that UseCaptain itself would not produce.
    /// </summary>
    private static CharacterUserData WithCaptains(params string[] slots)
    {
        var roster = new CharacterUserData();
        roster.useCaptainList.AddRange(slots);
        return roster;
    }

    [Fact]
    public void Captains_deploy_into_the_first_empty_slot_once_and_call_off_leaves_the_gap()
    {
        // Slots 1, 3 and 4 are free, so Captain4 must land in slot 1.
        var roster = WithCaptains("Captain1", "", "Captain3", "", "");

        Assert.True(roster.UseCaptain("Captain4"));
        Assert.Equal(new[] { "Captain1", "Captain4", "Captain3", "", "" }, roster.UseCaptainList);
        // Captain3 already holds slot 2, so it is refused although slots 3 and 4 are still free.
        Assert.False(roster.UseCaptain("Captain3"));

        roster.RemoveCaptain("Captain1");
        // Captain9 holds no slot; the list expected below shows that this call changes nothing,
        // while removing Captain1 blanks slot 0 without moving the others.
        roster.RemoveCaptain("Captain9");
        Assert.Equal(new[] { "", "Captain4", "Captain3", "", "" }, roster.UseCaptainList);
        Assert.False(roster.IsUsingCaptain("Captain1"));
        Assert.True(roster.IsUsingCaptain("Captain4"));
        // Free slots hold the empty string, so a bare search of the list would find it; the empty
        // id must still count as not in use.
        Assert.False(roster.IsUsingCaptain(""));
        Assert.Equal(new[] { "Captain4", "Captain3" }, roster.GetUseCaptainList());
    }

    [Fact]
    public void A_sixth_captain_finds_no_slot()
    {
        var roster = WithCaptains("Captain1", "Captain2", "Captain3", "Captain4", "Captain5");
        Assert.False(roster.UseCaptain("Captain6"));
        // The empty id is refused as well, and neither refusal may append a sixth entry.
        Assert.False(roster.UseCaptain(""));
        Assert.Equal(5, roster.UseCaptainList.Count);
    }

    [Fact]
    public void Slot_lists_are_padded_in_place_and_a_longer_list_is_not_cut()
    {
        // Six entries are one more than the five captain slots; reading the list may add blanks
        // but must not drop Captain6.
        var roster = WithCaptains("Captain1", "", "", "", "", "Captain6");
        Assert.Equal(6, roster.UseCaptainList.Count);
        var fresh = new CharacterUserData();
        // Reading the property returns the field's own list, and the ten entries counted next are
        // in that same object, not in a padded copy.
        Assert.Same(fresh.useTroopList, fresh.UseTroopList);
        Assert.Equal(10, fresh.useTroopList.Count);
    }

    [Fact]
    public void Troops_fill_the_first_empty_slot_until_ten_and_the_same_troop_may_fill_several()
    {
        var roster = new CharacterUserData();
        // Even turns add Troop1 and odd turns Troop2, which fills slots 0 to 9 with five of each.
        // Unlike a captain, a troop may repeat.
        for (var i = 0; i < 10; i++) Assert.Equal(ActionUserError.DONE, roster.AddTroop(i % 2 == 0 ? "Troop1" : "Troop2"));

        Assert.Equal(ActionUserError.FULL_LIST, roster.AddTroop("Troop3"));
        Assert.Equal(5, roster.GetUseTroopList().Count(t => t == "Troop1"));

        // Slot 3 was filled on an odd turn and so holds Troop2. Removing it leaves the one gap,
        // which Troop3 must take.
        Assert.True(roster.RemoveTroop("Troop2", 3));
        Assert.Equal(ActionUserError.DONE, roster.AddTroop("Troop3"));
        Assert.Equal("Troop3", roster.UseTroopList[3]);
    }

    /// <summary>
    /// Slots 0 to 3 hold Troop1 and the rest are free. The rows fail in turn on a wrong id, an
    /// index below 0, an index past 9, and the empty id, which equals what free slot 4 holds but is
    /// not a troop to remove.
    /// </summary>
    [Theory]
    [InlineData("Troop2", 3)]
    [InlineData("Troop1", -1)]
    [InlineData("Troop1", 10)]
    [InlineData("", 4)]
    public void Removing_a_troop_needs_its_id_in_that_slot(string id, int index)
    {
        var roster = new CharacterUserData();
        roster.AddAllTroops(new[] { "Troop1", "Troop1", "Troop1", "Troop1" });
        Assert.False(roster.RemoveTroop(id, index));
        Assert.Equal(4, roster.GetUseTroopList().Count);
    }

    [Fact]
    public void All_troops_are_replaced_by_at_most_ten()
    {
        var roster = new CharacterUserData();
        // Gives the record an earlier troop; were the new ids appended instead of replacing it,
        // Troop9 would come first.
        roster.AddTroop("Troop9");
        var ids = Enumerable.Range(1, 12).Select(i => "Troop" + i).ToArray();

        roster.AddAllTroops(ids);

        Assert.Equal(ids.Take(10), roster.UseTroopList);
        // A shorter second set must blank the other nine slots, not leave Troop2 to Troop10
        // behind.
        roster.AddAllTroops(new[] { "Troop2" });
        Assert.Equal(new[] { "Troop2", "", "", "", "", "", "", "", "", "" }, roster.UseTroopList);
    }

    [Fact]
    public void The_squad_to_show_is_the_hero_then_captains_then_troops_in_slot_order()
    {
        var roster = WithCaptains("", "Captain2", "", "Captain1");
        roster.UseHero("Hero2");
        // The leading blank is kept as a gap in slot 0. Gaps are skipped in the result, and slot
        // order decides, so Captain2 comes before Captain1 and Troop3 before Troop1.
        roster.AddAllTroops(new[] { "", "Troop3", "Troop1" });
        Assert.Equal(new[] { "Hero2", "Captain2", "Captain1", "Troop3", "Troop1" }, roster.GetUseCharacterList());
        // With no hero chosen the list starts at the first captain, not with a blank entry.
        Assert.Equal(new[] { "Captain2" }, WithCaptains("", "Captain2").GetUseCharacterList());
    }

    [Fact]
    public void Hero_and_captain_entries_are_set_or_appended()
    {
        var roster = new CharacterUserData();
        roster.AddHeroUnlock("Hero1", 1);
        // The second call overwrites level 1 with 4 in the same entry, so the list still holds one
        // hero.
        roster.AddHeroUnlock("Hero1", 4);
        Assert.Equal(4, Assert.Single(roster.HeroUnlockList).level);
        Assert.True(roster.HeroIsUnlock("Hero1"));
        Assert.False(roster.HeroIsUnlock("Hero2"));

        // Cards add up on the entry: 0 + 5 - 2 = 3 for Captain1. Captain2 has no entry yet and
        // gets one at level 1 with its 7 cards, while the empty id adds nothing.
        roster.AddCaptainUnlock("Captain1", 2);
        roster.AddCaptainCard("Captain1", 5);
        roster.AddCaptainCard("Captain1", -2);
        roster.AddCaptainCard("Captain2", 7);
        roster.AddCaptainCard("", 7);
        Assert.Equal(new[] { ("Captain1", 2, 3), ("Captain2", 1, 7) }, roster.CaptainUnlockList.Select(c => (c.strID, c.level, c.numCard)));

        // Setting a level keeps the 7 cards Captain2 already has; Captain3 is new and starts with
        // none.
        roster.AddCaptainUnlock("Captain2", 3);
        roster.AddCaptainUnlock("Captain3", 2);
        Assert.Equal(new[] { ("Captain1", 2, 3), ("Captain2", 3, 7), ("Captain3", 2, 0) }, roster.CaptainUnlockList.Select(c => (c.strID, c.level, c.numCard)));
    }

    [Fact]
    public void A_captain_with_an_entry_is_unlocked_whatever_the_catalogue_says()
    {
        using var rt = new DataTestRuntime();
        // The number after the @ is the captain's unlock chapter. The entry made by adding cards
        // must be enough, without chapter 5 being reached.
        rt.HoldCharacters("Captain1@5");
        rt.State.ChapterUserData = new ChapterUserData();
        var roster = new CharacterUserData();
        roster.AddCaptainCard("Captain1", 3);
        Assert.True(roster.CaptainIsUnlock("Captain1"));
    }

    /// <summary>
    /// A null entry holds no catalogue, and the captain then counts as unlocked. A progress of -1
    /// sets no progress record, which locks even chapter 1. Otherwise the captain's chapter must
    /// lie from 0 up to the unlocked one, and an id missing from the held catalogue stays locked.
    /// </summary>
    [Theory]
    // catalogue entries, progress held (unlocked chapter), captain asked, unlocked
    [InlineData(null, 0, "Captain1", true)]
    [InlineData("Captain1@1", -1, "Captain1", false)]
    [InlineData("Captain1@1", 1, "Captain1", true)]
    [InlineData("Captain1@0", 1, "Captain1", true)]
    [InlineData("Captain1@2", 1, "Captain1", false)]
    [InlineData("Captain1@-1", 3, "Captain1", false)]
    [InlineData("Captain1@1", 3, "Captain7", false)]
    public void A_captain_without_an_entry_is_unlocked_by_its_catalogue_chapter(string? entry, int unlockedChapter, string id, bool unlocked)
    {
        using var rt = new DataTestRuntime();
        if (entry is not null) rt.HoldCharacters(entry);
        if (unlockedChapter >= 0) rt.State.ChapterUserData = new ChapterUserData { UnlockedChapterID = unlockedChapter };
        var roster = new CharacterUserData();

        Assert.Equal(unlocked, roster.CaptainIsUnlock(id));
        Assert.Equal(unlocked, roster.CharacterIsUnlock(id));
        // Looking an unlocked captain up gives it its entry at level 1 with no cards.
        var looked = roster.GetCaptainUnlockData(id);
        Assert.Equal(unlocked, looked is not null);
        if (looked is not null) Assert.Equal((id, 1, 0), (looked.strID, looked.level, looked.numCard));
        // Looking up a locked captain must not create an entry for it.
        Assert.Equal(unlocked ? 1 : 0, roster.CaptainUnlockList.Count);
    }

    [Theory]
    [InlineData(-1, 2, false)]
    [InlineData(0, 2, true)]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, false)]
    public void Chapter_unlocks_need_a_progress_record(int chapter, int unlockedChapter, bool unlocked)
    {
        using var rt = new DataTestRuntime();
        // With no progress record even chapter 0 is locked; once one is set, chapters 0 to the
        // unlocked one pass, both ends included.
        Assert.False(CharacterUserData.CheckUnlockByChapter(chapter));
        rt.State.ChapterUserData = new ChapterUserData { UnlockedChapterID = unlockedChapter };
        Assert.Equal(unlocked, CharacterUserData.CheckUnlockByChapter(chapter));
    }

    [Fact]
    public void Characters_other_than_heroes_and_captains_are_always_unlocked()
    {
        using var rt = new DataTestRuntime();
        rt.HoldCharacters("Hero1", "Troop1");
        rt.State.ChapterUserData = new ChapterUserData();
        var roster = new CharacterUserData();
        // A hero needs its own entry, even when the catalogue knows it.
        Assert.False(roster.CharacterIsUnlock("Hero1"));
        roster.AddCharacterUnlock("Hero1", 1);
        Assert.True(roster.CharacterIsUnlock("Hero1"));
        Assert.True(roster.CharacterIsUnlock("Troop1"));
        // Pet4 is not among the held characters and has no entry, yet it passes.
        Assert.True(roster.CharacterIsUnlock("Pet4"));
    }

    [Fact]
    public void Difficulties_unlock_once_and_count_their_clears()
    {
        var clears = new ChapterClearData();
        Assert.Null(clears.DifficultyClear);
        Assert.False(clears.IsDifficultyUnlocked(ChapterDifficulty.Medium));
        Assert.Equal(0, clears.GetDifficultyClearCount(ChapterDifficulty.Medium));

        // The return value tells whether this call did the unlocking, so a repeat gives false;
        // unlocking alone leaves the clear count at 0.
        Assert.True(clears.UnlockDifficulty(ChapterDifficulty.Medium));
        Assert.False(clears.UnlockDifficulty(ChapterDifficulty.Medium));
        Assert.True(clears.IsDifficultyUnlocked(ChapterDifficulty.Medium));
        Assert.Equal(0, clears.GetDifficultyClearCount(ChapterDifficulty.Medium));

        // Hard was not unlocked first. Registering its clear creates the entry with a count of 1,
        // which is why the unlock at the end returns false.
        clears.RegisterDifficultyClear(ChapterDifficulty.Hard);
        Assert.Equal(1, clears.GetDifficultyClearCount(ChapterDifficulty.Hard));
        clears.RegisterDifficultyClear(ChapterDifficulty.Medium);
        Assert.Equal(1, clears.GetDifficultyClearCount(ChapterDifficulty.Medium));
        Assert.False(clears.UnlockDifficulty(ChapterDifficulty.Hard));
    }
}
