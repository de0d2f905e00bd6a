/*
 * Checks the random helpers: weighted picks, percentage rolls, picks from collections with
 * exclusions, shuffles and random selects. The weighted pick is first tested without chance
 * through PickIndex, which takes the draw as an argument, and then statistically through the
 * random form. Other random results are tested by what must hold for any draw, such as range,
 * membership or sorted content. Loops repeat a draw so that a rare wrong outcome has many chances
 * to appear.
 */
using Brennix.Base;
using Brennix.Utilities;
using Lumbrel.Base;
using Lumbrel.Base.Helper;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core.util;

public class RandomHelperTests
{
    /// <summary>
    /// Draws start at 1. Weights 20, 30, 50 have running sums 20, 50, 100, so 20 still gives index
    /// 0 and 21 gives index 1. A weight of 0 never reaches a draw of 1 and is skipped. A draw above
    /// the whole sum, such as 81 against 80, gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20, 30, 50 }, 1, 0)]
    [InlineData(new[] { 20, 30, 50 }, 20, 0)]
    [InlineData(new[] { 20, 30, 50 }, 21, 1)]
    [InlineData(new[] { 20, 30, 50 }, 50, 1)]
    [InlineData(new[] { 20, 30, 50 }, 51, 2)]
    [InlineData(new[] { 20, 30, 50 }, 100, 2)]
    [InlineData(new[] { 40, 40 }, 80, 1)]
    [InlineData(new[] { 40, 40 }, 81, -1)]
    [InlineData(new[] { 0, 100 }, 1, 1)]
    [InlineData(new int[0], 1, -1)]
    public void The_weighted_pick_returns_the_first_index_whose_running_sum_reaches_the_draw(int[] weights, int draw, int expected) =>
        Assert.Equal(expected, RandomHelper.PickIndex(weights, draw));

    [Fact]
    public void Weighted_picks_come_up_in_proportion_to_their_weights()
    {
        using var rt = new CoreTestRuntime();
        var counts = new int[3];
        var none = 0;
        for (var i = 0; i < 10000; i++)
        {
            // These weights add up to 100, so a result of -1 would be an error, and indexing with
            // it would throw.
            counts[RandomHelper.RandomWithProbability(new[] { 20, 30, 50 })]++;
            // Weights of 40 and 40 leave 20 in 100 uncovered, so about 2000 of 10000 draws must
            // pick nothing. The draw is out of 100, not out of the sum.
            if (RandomHelper.RandomWithProbability(new[] { 40, 40 }) == -1) none++;
        }
        // The expected count is 2000 with a standard deviation of 40, so the limits sit five
        // deviations away and chance failures are very rare.
        Assert.InRange(counts[0], 1800, 2200);
        Assert.InRange(counts[1], 2700, 3300);
        Assert.InRange(counts[2], 4700, 5300);
        Assert.InRange(none, 1800, 2200);
        // The cast chooses the integer-weights overload. A null list gives the same -1 as a draw
        // that hits nothing.
        Assert.Equal(-1, RandomHelper.RandomWithProbability((int[]?)null));
    }

    [Fact]
    public void Chance_rolls_of_0_never_and_100_always_succeed()
    {
        using var rt = new CoreTestRuntime();
        for (var i = 0; i < 500; i++)
        {
            // An int argument is a percentage and returns a bool. The same method name given an
            // array returns an index instead.
            Assert.False(RandomHelper.RandomWithProbability(0));
            Assert.True(RandomHelper.RandomWithProbability(100));
            Assert.False(BrennixUtil.RandomPercent(0));
            Assert.True(BrennixUtil.RandomPercent(100));
            // The f suffix selects the float overload, which must treat 100 as certain too.
            Assert.True(RandomHelper.RandomWithProbability(100f));
        }
    }

    /// <summary>
    /// Reports a fixed weight, so that picks return the element itself and not its index.
    /// </summary>
    private sealed record Weighted(string Name, int Weight) : IProbability
    {
        public int GetProbabilities() => Weight;
    }

    private sealed record FloatWeighted(string Name, float Weight) : IFloatProbability
    {
        public float GetProbabilities() => Weight;
    }

    [Fact]
    public void Element_picks_give_none_past_the_sum_of_the_weights()
    {
        using var rt = new CoreTestRuntime();
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal("b", RandomHelper.RandomWithProbability(new[] { new Weighted("a", 0), new Weighted("b", 100) })!.Name);
            // The weights sum to 0, below any draw, so there is no element to return.
            Assert.Null(RandomHelper.RandomWithProbability(new[] { new Weighted("a", 0) }));
            Assert.Null(RandomHelper.RandomWithFloatProbability(Array.Empty<FloatWeighted>()));
        }
    }

    [Fact]
    public void Single_picks_skip_excluded_elements_and_give_none_when_nothing_is_left()
    {
        using var rt = new CoreTestRuntime();
        var list = new List<string> { "a", "b", "c" };
        // Excluding two of three leaves a single answer, which makes the random pick checkable on
        // each round.
        for (var i = 0; i < 100; i++) Assert.Equal("c", RandomHelper.RandomInCollection(list, new List<string> { "a", "b" }));
        Assert.Null(RandomHelper.RandomInCollection(list, new List<string> { "a", "b", "c" }));
        Assert.Null(RandomHelper.RandomInCollection(new List<string>(), null));
        Assert.Null(RandomHelper.RandomInCollection((string[]?)null, (string[]?)null));
        // An int cannot be null, so "nothing left" comes back as the default 0. Callers cannot
        // tell it from a real 0 in the list.
        Assert.Equal(0, RandomHelper.RandomInCollection(new[] { 5, 6 }, new List<int> { 5, 6 }));
    }

    [Fact]
    public void Several_picks_without_repeats_take_each_element_once_or_fail_with_the_error_line()
    {
        using var rt = new CoreTestRuntime();
        var three = new List<int> { 1, 2, 3 };
        // The order of the picks is random, so they are sorted before comparing.
        Assert.Equal(new[] { 1, 2, 3 }, RandomHelper.RandomInCollection(three, 3, false, null)!.OrderBy(x => x));
        Assert.Null(RandomHelper.RandomInCollection(three, 4, false, null));
        Assert.True(rt.LogSink.Contains(RandomHelper.OutOfRangeError, LogLevel.Error));
        // The exclusion is applied before the count is checked: two elements remain, and three
        // distinct ones cannot be taken.
        Assert.Null(RandomHelper.RandomInCollection(three, 3, false, new List<int> { 2 }));
        // With repeats allowed, the count may exceed the size of the source.
        Assert.Equal(5, RandomHelper.RandomInCollection(new[] { 1, 2 }, 5, true, null)!.Length);
        // Repeats do not help when exclusions leave nothing to draw from, so this is null as well.
        Assert.Null(RandomHelper.RandomInCollection(new[] { 1, 2 }, 1, true, new[] { 1, 2 }));
        // Asking for none is a valid request and gives an empty array, not null.
        Assert.Empty(RandomHelper.RandomInCollection(three, 0, false, null)!);
        var picked = RandomHelper.RandomInCollection(new[] { 1, 2, 3, 4 }, 2, false, new[] { 1, 2 })!;
        Assert.Equal(new[] { 3, 4 }, picked.OrderBy(x => x));
    }

    [Fact]
    public void Shuffles_keep_every_element_and_the_paired_one_keeps_pairs()
    {
        using var rt = new CoreTestRuntime();
        var keys = Enumerable.Range(0, 20).ToArray();
        var values = keys.Select(k => "v" + k).ToArray();
        RandomHelper.Shuffle(keys, values);
        // The chance that 20 elements fall back into their starting order is 1 in 20 factorial,
        // small enough to ignore.
        Assert.NotEqual(Enumerable.Range(0, 20), keys);
        // Both arrays must go through the same swaps, so each key still sits beside the value
        // built from it.
        for (var i = 0; i < keys.Length; i++) Assert.Equal("v" + keys[i], values[i]);

        var one = new List<int> { 7 };
        RandomHelper.Shuffle(one);
        // An empty list has no last index to begin from and must pass through without an
        // exception.
        RandomHelper.Shuffle(new List<int>());
        Assert.Equal(new[] { 7 }, one);

        var list = Enumerable.Range(0, 20).ToList();
        Assert.Equal(Enumerable.Range(0, 20), Randomizer.Randomize(list).OrderBy(x => x));
        Assert.Equal(Enumerable.Range(0, 20), Enumerable.Range(0, 20).ToArray().Shuffle().OrderBy(x => x));
        var swapped = new List<int> { 1, 2, 3 };
        swapped.Swap(0, 2);
        Assert.Equal(new[] { 3, 2, 1 }, swapped);
    }

    [Fact]
    public void Random_selects_give_none_for_empty_collections()
    {
        using var rt = new CoreTestRuntime();
        Assert.Null(BrennixUtil.RandomSelect(new List<string>()));
        Assert.Equal("x", BrennixUtil.RandomSelect(new[] { "x" }));
        var seen = new HashSet<DayOfWeek>();
        // 300 draws over seven days make a missing day practically impossible, so seeing fewer
        // than 7 points to a value that cannot be drawn.
        for (var i = 0; i < 300; i++) seen.Add(BrennixUtil.RandomEnum<DayOfWeek>());
        Assert.Equal(7, seen.Count);
        Assert.InRange(RandomHelper.RandomInRange(new RangeIntValue(2, 4)), 2, 4);
        Assert.InRange(RandomHelper.RandomInRange(1f, 2f), 1f, 2f);
    }
}
