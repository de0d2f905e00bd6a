/*
 * Checks the random pick pools of RandomSingleObject and the static helpers of FunctionCommon
 * against a runtime with a fixed seed. The pools sit in a static dictionary per element type, so
 * the constructor and Dispose both empty the string one to keep picks from leaking between tests.
 * The pool tests assert counts and sets, not the order of picks, while the conversion and geometry
 * tests compare exact results. Several refused requests are judged by their null result together
 * with the lines caught by the runtime's log sink.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.dormant;

public class RandomPoolAndHelperTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public RandomPoolAndHelperTests()
    {
        // The runtime must already exist here, since the generator being seeded belongs to it.
        _rt.Runtime.Random.Reseed(1234);
        RandomSingleObject<string>.FreeDictionary();
    }

    public void Dispose()
    {
        RandomSingleObject<string>.FreeDictionary();
        _rt.Dispose();
    }

    [Fact]
    public void Single_picks_hand_out_each_element_once_then_start_over()
    {
        var list = new List<string> { "a", "b", "c" };
        var first = Enumerable.Range(0, 3).Select(_ => RandomSingleObject<string>.GetRandomSingle(list)).ToList();
        var second = Enumerable.Range(0, 3).Select(_ => RandomSingleObject<string>.GetRandomSingle(list)).ToList();
        // Sorted, three picks equal the list only if none repeats; the second round shows that the
        // pool refills once it is empty.
        Assert.Equal(list, first.Order());
        Assert.Equal(list, second.Order());
    }

    [Fact]
    public void Balanced_picks_give_each_element_equally_often()
    {
        var list = new List<string> { "a", "b", "c" };
        var picks = Enumerable.Range(0, 6).Select(_ => RandomSingleObject<string>.GetRandom(list)).ToList();
        Assert.All(list, e => Assert.Equal(2, picks.Count(p => p == e)));
    }

    [Fact]
    public void Picks_that_find_nothing_end_with_none()
    {
        // Four out of three can't be met, so the list call gives null and logs an error instead of
        // returning a shorter list.
        var three = new List<string> { "a", "b", "c" };
        Assert.Null(RandomSingleObject<string>.GetRandomList(4, three));
        Assert.Contains(_rt.LogSink.Entries, e => e.Level == LogLevel.Error);

        Assert.Null(RandomSingleObject<string>.GetRandom(new List<string>()));

        var keyedWithoutPool = new List<string> { "x" };
        // This key gets its entry by hand, without a pick, so the removal and the last-object
        // check must cope with a list that has no pool.
        RandomSingleObject<string>.KeyDic[keyedWithoutPool] = new List<object?> { "x" };
        RandomSingleObject<string>.RemoveInTemp(keyedWithoutPool, "x");
        Assert.False(RandomSingleObject<string>.CheckIsLastObjInPool(keyedWithoutPool));
    }

    [Fact]
    public void A_call_that_refills_midway_avoids_what_it_already_returned()
    {
        var list = new List<string> { "a", "b", "c" };
        // Two single picks leave one element in the pool. The list call has to use that one,
        // refill, and then draw the other two without repeating it.
        RandomSingleObject<string>.GetRandomSingle(list);
        RandomSingleObject<string>.GetRandomSingle(list);
        var picks = RandomSingleObject<string>.GetRandomList(3, list)!;
        Assert.Equal(3, picks.Distinct().Count());
    }

    [Fact]
    public void The_keyboard_of_a_three_letter_word_adds_two_other_letters()
    {
        var keys = FunctionCommon.GetListKeyBoard("cat", 5, false)!;
        Assert.Equal(5, keys.Count);
        Assert.Equal("cat", new string(keys.Take(3).ToArray()));
        var extra = keys.Skip(3).ToList();
        Assert.Equal(2, extra.Distinct().Count());
        Assert.All(extra, c => Assert.True(char.IsAsciiLetterLower(c) && !"cat".Contains(c)));
        // Six letters don't fit on five keys, so the answer is null.
        Assert.Null(FunctionCommon.GetListKeyBoard("longer", 5, true));
        Assert.Empty(RandomSingleObject<char>.KeyDic);
    }

    [Theory]
    [InlineData(5, "00:05", "00 : 05")]
    [InlineData(75, "01:15", "01 : 15")]
    [InlineData(600, "10:00", "10 : 00")]
    public void Seconds_as_minutes(int seconds, string plain, string spaced)
    {
        Assert.Equal(plain, FunctionCommon.ConvertIntToMinus(seconds));
        Assert.Equal(spaced, FunctionCommon.ConvertIntToMinusHasSpace(seconds));
    }

    [Theory]
    [InlineData(2.4f, 2)]
    [InlineData(2.5f, 3)]
    [InlineData(-2.4f, -2)]
    [InlineData(-2.5f, -3)]
    public void ConvertToIn_rounds_halves_away_from_zero(float value, int expected) =>
        Assert.Equal(expected, FunctionCommon.ConvertToIn(value));

    [Fact]
    public void CheckSide_of_up_against_right_is_right_at_ninety_degrees()
    {
        // Turning from up to right is clockwise and gives Right; from down it is counterclockwise
        // and gives Left. A zero vector has no direction and yields Right with angle 0.
        var side = FunctionCommon.CheckSide(new Vector2(0, 1), new Vector2(1, 0));
        Assert.Equal(Side.Right, side.side);
        Assert.Equal(90f, side.angle, 3);
        Assert.Equal(Side.Left, FunctionCommon.CheckSide(new Vector2(0, -1), new Vector2(1, 0)).side);
        var zero = FunctionCommon.CheckSide(Vector2.Zero, new Vector2(1, 0));
        Assert.Equal((Side.Right, 0f), (zero.side, zero.angle));
    }

    [Fact]
    public void Refused_index_and_path_requests_log_their_line()
    {
        Assert.Null(FunctionCommon.RandomIndex(3, 4));
        Assert.Null(FunctionCommon.PathSmooth(new List<Vector3> { Vector3.Zero, Vector3.One }, 2));
        Assert.Contains(_rt.LogSink.Entries, e => e.Message == "RandomIndex error");
        Assert.Contains(_rt.LogSink.Entries, e => e.Message == "PathSmooth error");
        // The points at a quarter and three quarters of the first segment, x = 1 and x = 3, take
        // the place of the corner at (4, 0, 0); both ends stay.
        var smoothed = FunctionCommon.LoopSmooth(new List<Vector3> { Vector3.Zero, new(4, 0, 0), new(4, 4, 0) });
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 4, 0) }, smoothed);
    }
}
