using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>Shuffles with a generator of its own, seeded from the clock at each call.</summary>
public static class Randomizer
{
    public static List<T> Randomize<T>(List<T> list)
    {
        Shuffle(list);
        return list;
    }

    public static T[] Randomize<T>(T[] array)
    {
        Shuffle(array);
        return array;
    }

    private static void Shuffle<T>(IList<T> items)
    {
        var random = new Random(unchecked((int)Runtime.Current.Clock.EpochMilliseconds));
        for (var i = 0; i < items.Count - 1; i++)
        {
            var j = random.Next(i, items.Count);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
