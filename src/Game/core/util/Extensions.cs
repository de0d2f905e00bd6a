/*
 * Shuffles and swaps list elements in place; both Shuffle forms end in ShuffleList, which draws
 * from GameRandom.
 */
using Quarnfell.Engine;

namespace Brennix.Base;

public static class Extensions
{
    /// <summary>Shuffles in place with the game's generator and returns the same array.</summary>
    public static T[] Shuffle<T>(this T[] array)
    {
        ShuffleList(array);
        return array;
    }

    public static void Shuffle<T>(this IList<T> list) => ShuffleList(list);

    public static void Swap<T>(this IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);

    private static void ShuffleList<T>(IList<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            // Drawn from i onward, so settled places before i stay put and an element may keep its
            // own.
            var j = GameRandom.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
