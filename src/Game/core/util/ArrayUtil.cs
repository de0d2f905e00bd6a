namespace Brennix.Utilities;

public static class ArrayUtil
{
    public delegate bool ConditionArray<T>(T value);

    /// <summary>Unlinks, in one walk from the first node, every element for which <paramref name="condition"/> holds.</summary>
    public static void RemoveCondition<T>(LinkedList<T> list, ConditionArray<T> condition)
    {
        var node = list.First;
        while (node is not null)
        {
            var next = node.Next;
            if (condition(node.Value)) list.Remove(node);
            node = next;
        }
    }
}
