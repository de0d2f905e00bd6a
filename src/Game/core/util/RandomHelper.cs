using Lumbrel.Base;
using Quarnfell.Engine;

namespace Lumbrel.Base.Helper;

/// <summary>An element with a whole-number percent weight.</summary>
public interface IProbability
{
    int GetProbabilities();
}

/// <summary>An element with a real percent weight.</summary>
public interface IFloatProbability
{
    float GetProbabilities();
}

/// <summary>
/// Chance rolls, percent-weighted picks, picks from collections and shuffles, all on the game's generator.
/// Weights are percents: a whole-number draw is 1 to 100, a real one 0 to 100. A pick that can find nothing (an empty
/// collection, every candidate excluded) gives "none": −1, the element type's default, or null with an error line.
/// </summary>
public static class RandomHelper
{
    public const string OutOfRangeError = "Can't Random Collection because out of range";

    /// <summary>True when a draw from 1 to 100 is at most <paramref name="value"/>.</summary>
    public static bool RandomWithProbability(int value) => GameRandom.Range(1, 101) <= value;

    public static bool RandomWithProbability(float value) => GameRandom.Range(0f, 100f) <= value;

    /// <summary>The first index whose running sum of weights reaches a draw from 1 to 100; −1 when the weights sum below it.</summary>
    public static int RandomWithProbability(int[]? probabilities)
    {
        var r = GameRandom.Range(1, 101);
        return PickIndex(probabilities, r);
    }

    /// <summary>The weighted pick for a given draw <paramref name="r"/> (1 to 100).</summary>
    public static int PickIndex(int[]? probabilities, int r)
    {
        if (probabilities is null) return -1;
        var sum = 0;
        for (var i = 0; i < probabilities.Length; i++)
        {
            sum += probabilities[i];
            if (sum >= r) return i;
        }
        return -1;
    }

    public static T? RandomWithProbability<T>(T[]? elements) where T : IProbability
    {
        var r = GameRandom.Range(1, 101);
        if (elements is null) return default;
        var sum = 0;
        foreach (var element in elements)
        {
            if (element is null) continue;
            sum += element.GetProbabilities();
            if (sum >= r) return element;
        }
        return default;
    }

    public static T? RandomWithFloatProbability<T>(T[]? elements) where T : IFloatProbability
    {
        var r = GameRandom.Range(0f, 100f);
        if (elements is null) return default;
        var sum = 0f;
        foreach (var element in elements)
        {
            if (element is null) continue;
            sum += element.GetProbabilities();
            if (sum >= r) return element;
        }
        return default;
    }

    public static int RandomInRange(RangeIntValue range) => range.GetRandomValue();

    public static float RandomInRange(RangeFloatValue range) => range.GetRandomValue();

    public static float RandomInRange(float min, float max) => GameRandom.Range(min, max);

    // ---- picks from collections -------------------------------------------------------------------

    public static T? RandomInCollection<T>(List<T>? collection, List<T>? exclude) => PickOne(collection, exclude);

    public static T? RandomInCollection<T>(T[]? collection, T[]? exclude) => PickOne(collection, exclude);

    public static T? RandomInCollection<T>(T[]? collection, List<T>? exclude) => PickOne(collection, exclude);

    /// <summary><paramref name="number"/> picks; without <paramref name="duplicate"/> each position at most once.</summary>
    public static T[]? RandomInCollection<T>(T[] collection, int number, bool duplicate, T[]? exclude)
    {
        var picks = PickMany(collection, number, duplicate, exclude);
        return picks?.ToArray();
    }

    public static List<T>? RandomInCollection<T>(List<T> collection, int number, bool duplicate, List<T>? exclude) =>
        PickMany(collection, number, duplicate, exclude);

    // The candidates are counted first, so a collection whose every element is excluded gives none instead of drawing for ever.
    private static T? PickOne<T>(IList<T>? collection, ICollection<T>? exclude)
    {
        if (collection is null || collection.Count == 0) return default;
        if (exclude is null || exclude.Count == 0) return collection[GameRandom.Range(0, collection.Count)];
        var candidates = 0;
        foreach (var item in collection)
            if (!exclude.Contains(item)) candidates++;
        if (candidates == 0) return default;
        var k = GameRandom.Range(0, candidates);
        foreach (var item in collection)
        {
            if (exclude.Contains(item)) continue;
            if (k-- == 0) return item;
        }
        return default;
    }

    private static List<T>? PickMany<T>(IList<T>? collection, int number, bool duplicate, ICollection<T>? exclude)
    {
        if (number <= 0) return new List<T>();
        var positions = new List<int>(collection?.Count ?? 0);
        if (collection is not null)
            for (var i = 0; i < collection.Count; i++)
                if (exclude is null || !exclude.Contains(collection[i])) positions.Add(i);
        if (positions.Count == 0 || (!duplicate && positions.Count < number))
        {
            Log.Error(OutOfRangeError);
            return null;
        }
        var result = new List<T>(number);
        for (var n = 0; n < number; n++)
        {
            var k = GameRandom.Range(0, positions.Count);
            result.Add(collection![positions[k]]);
            if (duplicate) continue;
            positions[k] = positions[^1];
            positions.RemoveAt(positions.Count - 1);
        }
        return result;
    }

    // ---- shuffles ------------------------------------------------------------------------------------

    public static void Shuffle<T>(List<T> list) => ShuffleList(list);

    public static void Shuffle<T>(T[] array) => ShuffleList(array);

    /// <summary>Shuffles both arrays with the same exchanges, so elements at equal positions stay paired.</summary>
    public static void Shuffle<T1, T2>(T1[] array, T2[] array1)
    {
        if (array1.Length < array.Length)
            throw new ArgumentException($"The paired array holds {array1.Length} elements, fewer than the {array.Length} of the first.", nameof(array1));
        for (var n = array.Length; n > 1; n--)
        {
            var k = GameRandom.Range(0, n);
            (array[k], array[n - 1]) = (array[n - 1], array[k]);
            (array1[k], array1[n - 1]) = (array1[n - 1], array1[k]);
        }
    }

    private static void ShuffleList<T>(IList<T> list)
    {
        for (var n = list.Count; n > 1; n--)
        {
            var k = GameRandom.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}
