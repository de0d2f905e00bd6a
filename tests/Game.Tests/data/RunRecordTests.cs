/*
 * Checks the record of a chapter run: its rooms, the floor and chapter it stands on, and what is
 * left after the run is discarded or written to text. Rooms exist only once a floor or chapter has
 * been set, sixteen at a time in one flat list, and are reached by x and y on a 4 × 4 grid. Reads
 * outside the grid give null and writes there do nothing, so the tests look both at the room asked
 * for and at the ones a wrong index would hit.
 */
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class RunRecordTests
{
    /// <summary>
    /// Setting floor 0 is what creates the sixteen rooms; a record without this step has none.
    /// </summary>
    private static ChapterPlayData OneFloor()
    {
        var run = new ChapterPlayData();
        run.SetCurrentFloor(0);
        return run;
    }

    /// <summary>
    /// The index is y × 4 + x, so (0, 1) is 4 and (3, 3) is 15. An expected index of -1 means that
    /// null must come back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 3)]
    [InlineData(0, 1, 4)]
    [InlineData(3, 3, 15)]
    // Outside the 4 × 4 grid there is no room; in particular (4, 0) and (−1, 1) do not wrap into a neighbouring row.
    [InlineData(0, 4, -1)]
    [InlineData(4, 0, -1)]
    [InlineData(-1, 1, -1)]
    [InlineData(0, -1, -1)]
    public void Rooms_are_addressed_row_by_row_within_the_grid(int x, int y, int expectedIndex)
    {
        var run = OneFloor();
        var room = run.GetRoomData(x, y);
        if (expectedIndex < 0) Assert.Null(room);
        else Assert.Same(run.RoomMapData[expectedIndex], room);
    }

    [Fact]
    public void A_second_floor_without_clearing_appends_sixteen_rooms_and_the_grid_stays_on_the_first()
    {
        var run = OneFloor();
        run.SetRoomClear(3, 3);
        run.SetCurrentFloor(1);

        Assert.Equal(32, run.RoomMapData.Count);
        Assert.Equal(1, run.CurrentFloorIndex);
        Assert.True(run.GetRoomData(3, 3)!.IsRoomCleared);
        // The second floor's rooms take indexes 16 to 31, but (3, 3) still gives index 15, the
        // room cleared on the first floor.
        Assert.Same(run.RoomMapData[15], run.GetRoomData(3, 3));
    }

    [Fact]
    public void A_new_chapter_starts_on_sixteen_fresh_rooms_whatever_the_record_held()
    {
        var run = OneFloor();
        run.SetCurrentFloor(2);
        run.SetRoomClear(1, 1);

        // Setting a chapter drops the rooms of earlier floors and returns the floor index from 2
        // to 0.
        run.SetCurrentChapter(3, (int)ChapterDifficulty.Hard);

        Assert.Equal((3, 2, 0), (run.CurrentChapterID, run.CurrentChapterDifficulty, run.CurrentFloorIndex));
        Assert.Equal(16, run.RoomMapData.Count);
        Assert.All(run.RoomMapData, r => Assert.False(r.IsRoomCleared));
    }

    [Fact]
    public void Room_setters_change_only_rooms_that_exist()
    {
        var run = OneFloor();
        var cage = new List<string> { "Troop1", "Troop2" };
        run.SetPrisonData(2, 1, cage, 40, true);
        run.SetNCPCaptainData(2, 1, true);
        // The caller's list grows after the call; the room must still show two troops, so it may
        // not share that list.
        cage.Add("Troop3");

        var room = run.GetRoomData(2, 1)!;
        Assert.Equal(new[] { "Troop1", "Troop2" }, room.PrisonData);
        Assert.Equal(40, room.PrisonVillagerRescueReward);
        Assert.True(room.IsPrisonVillagerRescued);
        Assert.True(room.IsNPCCaptainUsed);

        run.SetPrisonData(4, 0, cage, 10, false);
        run.SetRoomClear(-1, 1);
        run.SetNCPCaptainData(0, 4, true);
        Assert.Equal(1, run.RoomMapData.Count(r => r.IsNPCCaptainUsed));
        Assert.DoesNotContain(run.RoomMapData, r => r.IsRoomCleared);
        // Unchecked, (4, 0) would give index 4, which is room (0, 1), so its reward is the one to
        // look at.
        Assert.Equal(0, run.GetRoomData(0, 1)!.PrisonVillagerRescueReward);

        var empty = new ChapterPlayData();
        // No floor was set, so there are no rooms, and the setter must do nothing rather than
        // throw.
        empty.SetRoomClear(0, 0);
        Assert.Null(empty.GetRoomData(0, 0));
    }

    [Fact]
    public void Discarding_a_run_clears_numbers_flags_and_rooms_but_keeps_the_statue_buffs()
    {
        var run = new ChapterPlayData();
        run.SetCurrentChapter(2, 1);
        run.SetCurrentRoom(3, 2);
        run.EnemyDefeatedCount = 12;
        run.ChapterTimeInSec = 340;
        run.ReviveHeroAdWatched = run.DoubleRewardAdWatched = true;
        run.SkillStatueData.Add(new SkillStatueBuff { ID = 1, Level = 2 });

        run.DiscardTemporaryData();

        // Comparing the whole saved text with that of a new record holding the same buffs catches
        // any saved field that was not reset.
        Assert.Equal(new ChapterPlayData { SkillStatueData = run.SkillStatueData }.ToSaveString(), run.ToSaveString());
        Assert.Single(run.SkillStatueData);
    }

    [Fact]
    public void A_room_written_and_read_keeps_its_cage_as_a_bare_array()
    {
        var run = OneFloor();
        run.SetPrisonData(0, 0, new[] { "Troop3" }, 25, false);
        var text = run.ToSaveString();
        Assert.Contains("\"PrisonData\":[\"Troop3\"],\"PrisonVillagerRescueReward\":25", text);
        Assert.Equal(new[] { "Troop3" }, ChapterPlayData.DataFromString(text)!.GetRoomData(0, 0)!.PrisonData);
    }
}
