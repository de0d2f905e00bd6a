/*
 * Checks which chapters, difficulties and towers a progress record opens, how it counts clears,
 * and when it saves. Each test makes its own DataTestRuntime; Hold then puts small catalogues and
 * a record into the runtime's state, where the record's methods find the catalogue and the current
 * run. A chapter win takes two calls in order, RegisterChapterClear and then UnlockChapter, which
 * WinChapter wraps, while RegisterTowerClear both counts and opens in one. Saves are not read from
 * storage but counted from the log.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class ProgressTests
{
    private const ChapterDifficulty Easy = ChapterDifficulty.Easy;
    private const ChapterDifficulty Medium = ChapterDifficulty.Medium;
    private const ChapterDifficulty Hard = ChapterDifficulty.Hard;

    /// <summary>Holds a progress record and catalogues of five chapters and three towers.</summary>
    private static ChapterUserData Hold(DataTestRuntime rt, int unlockedChapter = 1, int unlockedTower = 1)
    {
        var chapters = new ChapterDataSO();
        var towers = new TowerDataSO();
        for (var id = 1; id <= 5; id++) chapters.ChapterLst.Add(new ChapterData { ID = id });
        for (var id = 1; id <= 3; id++) towers.TowerLst.Add(new TowerData { ID = id });
        rt.State.ChapterDataInfo = chapters;
        rt.State.TowerData = towers;
        var progress = new ChapterUserData { UnlockedChapterID = unlockedChapter, UnlockedTowerID = unlockedTower };
        rt.State.ChapterUserData = progress;
        return progress;
    }

    /// <summary>
    /// Counts saves by their Info log lines, so it depends on the wording of that message. The
    /// colon after the key keeps a longer key that starts the same way from being counted.
    /// </summary>
    private static int Saves(DataTestRuntime rt, string key) =>
        rt.LogSink.Messages(LogLevel.Info).Count(m => m.StartsWith("SaveData " + key + ":", StringComparison.Ordinal));

    /// <summary>What the run end does: counts the clear of the chapter played, then tries to open the next.</summary>
    private static bool WinChapter(DataTestRuntime rt, ChapterUserData progress, int id, ChapterDifficulty d)
    {
        var run = new ChapterPlayData();
        run.SetCurrentChapter(id, (int)d);
        // UnlockChapter takes no arguments and learns the chapter and difficulty from this run, so
        // the run must be in the state before the call.
        rt.State.ChapterPlayData = run;
        progress.RegisterChapterClear(id, d);
        return progress.UnlockChapter();
    }

    [Fact]
    public void A_fresh_record_opens_chapter_one_on_easy_only()
    {
        using var rt = new DataTestRuntime();
        var progress = Hold(rt);

        Assert.True(progress.IsChapterUnlocked(1));
        Assert.True(progress.IsChapterDifficultyUnlocked(1, Easy));
        Assert.False(progress.IsChapterDifficultyUnlocked(1, Medium));
        Assert.False(progress.IsChapterUnlocked(2));
        Assert.False(progress.IsChapterDifficultyUnlocked(2, Easy));
        Assert.Equal(0, progress.GetChapterClearCount(1, Easy));
        Assert.True(progress.IsTowerUnlocked(1));
        Assert.False(progress.IsTowerUnlocked(2));
    }

    /// <summary>
    /// Easy clears reach 2 in the rows that open a chapter because both steps count:
    /// RegisterChapterClear makes it 1 and the UnlockChapter that succeeds adds another. When
    /// nothing opens, only the first counts. The Hard row expects 0 and 0 since neither column
    /// shows Hard clears. Winning chapter 5 moves the number to 6, one past the catalogue, and from
    /// there a win opens nothing more.
    /// </summary>
    public static TheoryData<string, int, int, ChapterDifficulty, bool, int, int, int> Wins => new()
    {
        // what, unlocked before, chapter won, difficulty, unlocks, unlocked after, Easy clears, Medium clears of the chapter won
        { "first Easy win of chapter 1 counts two Easy clears", 1, 1, Easy, true, 2, 2, 0 },
        { "an Easy win of an older chapter only counts", 2, 1, Easy, false, 2, 1, 0 },
        { "a Medium win of chapter 1 after it only counts", 2, 1, Medium, false, 2, 0, 1 },
        { "a Hard win of the newest chapter opens nothing", 2, 2, Hard, false, 2, 0, 0 },
        { "the last of five chapters won opens chapter 6", 5, 5, Easy, true, 6, 2, 0 },
        { "past the last chapter nothing opens", 6, 6, Easy, false, 6, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Only_an_easy_win_of_the_newest_chapter_opens_the_next(
        string what, int unlocked, int chapter, ChapterDifficulty d, bool unlocks, int unlockedAfter, int easy, int medium)
    {
        using var rt = new DataTestRuntime();
        var progress = Hold(rt, unlocked);

        Assert.True(unlocks == WinChapter(rt, progress, chapter, d), what);

        Assert.True(unlockedAfter == progress.UnlockedChapterID, what);
        Assert.True(easy == progress.GetChapterClearCount(chapter, Easy), what);
        Assert.True(medium == progress.GetChapterClearCount(chapter, Medium), what);
        Assert.True((unlocks ? 1 : 0) == Saves(rt, "user_chapter_data"), what);
        // Opening the next chapter also puts the harder difficulties of the won one within reach,
        // while the new chapter starts with Medium closed.
        if (unlocks)
        {
            Assert.True(progress.FindChapterClear(chapter)!.IsDifficultyUnlocked(Medium), what);
            Assert.True(progress.IsChapterDifficultyUnlocked(chapter, Hard), what);
            Assert.False(progress.IsChapterDifficultyUnlocked(chapter + 1, Medium), what);
        }
    }

    [Fact]
    public void The_newest_chapters_harder_difficulties_open_with_its_clear_record()
    {
        using var rt = new DataTestRuntime();
        var progress = Hold(rt, unlockedChapter: 2);

        // Chapter 1 lies below the newest, 2, so Hard is open there with no clear record at all.
        Assert.True(progress.IsChapterDifficultyUnlocked(1, Hard));
        Assert.False(progress.IsChapterDifficultyUnlocked(2, Medium));
        // A key in DifficultyClear means the difficulty is open, and its value is the number of
        // clears, so Medium with 0 is open yet never cleared. Hard has no key and stays closed.
        progress.ChapterClear = new() { [2] = new ChapterClearData { DifficultyClear = new() { [(int)Medium] = 0 } } };
        Assert.True(progress.IsChapterDifficultyUnlocked(2, Medium));
        Assert.False(progress.IsChapterDifficultyUnlocked(2, Hard));
        Assert.Equal(0, progress.GetChapterClearCount(2, Medium));
    }

    [Fact]
    public void With_no_run_and_no_clear_record_the_newest_chapter_is_won_and_its_record_made()
    {
        using var rt = new DataTestRuntime();
        var progress = Hold(rt, unlockedChapter: 3);
        rt.State.ChapterPlayData = null;

        Assert.True(progress.UnlockChapter());

        Assert.Equal(4, progress.UnlockedChapterID);
        // No RegisterChapterClear came first, so the single Easy clear is the one UnlockChapter
        // adds itself.
        Assert.Equal(1, progress.GetChapterClearCount(3, Easy));
        Assert.True(progress.FindChapterClear(3)!.IsDifficultyUnlocked(Hard));
        Assert.Equal(1, Saves(rt, "user_chapter_data"));
    }

    [Fact]
    public void Without_a_chapter_catalogue_nothing_opens_and_a_warning_says_why()
    {
        using var rt = new DataTestRuntime();
        var progress = Hold(rt);
        // This has to follow Hold, which sets the catalogue.
        rt.State.ChapterDataInfo = null;

        Assert.False(progress.UnlockChapter());
        Assert.Equal(1, progress.UnlockedChapterID);
        Assert.True(rt.LogSink.Contains("no chapter catalogue", LogLevel.Warning));
    }

    public static TheoryData<string, int, int, int?, bool, int, int> TowerClears => new()
    {
        // what, unlocked before, tower cleared, tower run's id (null: none), unlocks, unlocked after, clears of the tower
        { "clearing the newest tower 2 opens tower 3", 2, 2, 2, true, 3, 1 },
        { "clearing tower 1 again only counts", 2, 1, 1, false, 2, 1 },
        { "no run recorded: the newest tower counts as cleared", 2, 2, null, true, 3, 1 },
        { "the last of three towers opens nothing further", 4, 3, 3, false, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(TowerClears))]
    public void A_tower_clear_counts_and_opens_the_next_when_it_was_the_newest(
        string what, int unlocked, int tower, int? runId, bool unlocks, int unlockedAfter, int clears)
    {
        using var rt = new DataTestRuntime();
        var progress = Hold(rt, unlockedTower: unlocked);
        // Tower runs use the same ChapterPlayData type, in a state slot of their own.
        rt.State.TowerPlayData = runId is { } id ? new ChapterPlayData { CurrentChapterID = id } : null;

        // One call counts and opens, so the count is 1 here where an opening chapter win gives 2.
        Assert.True(unlocks == progress.RegisterTowerClear(tower), what);

        Assert.True(unlockedAfter == progress.UnlockedTowerID, what);
        Assert.True(clears == progress.TowerClear![tower], what);
        Assert.True((unlocks ? 1 : 0) == Saves(rt, "user_chapter_data"), what);
    }
}
