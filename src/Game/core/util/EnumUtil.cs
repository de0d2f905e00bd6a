namespace Brennix.Utilities;

/// <summary>Steps through an enumeration's declared values in ascending order of value.</summary>
public static class EnumUtil
{
    /// <summary>The value after <paramref name="value"/>; the first after the last, and for an undeclared value.</summary>
    public static T Next<T>(T value) where T : struct, Enum
    {
        var values = Sorted<T>.Values;
        if (values.Length == 0) return value;
        var index = IndexOf(values, value);
        return index < 0 || index == values.Length - 1 ? values[0] : values[index + 1];
    }

    /// <summary>The value before <paramref name="value"/>; the first stays the first, and an undeclared value gives the first.</summary>
    public static T Previous<T>(T value) where T : struct, Enum
    {
        var values = Sorted<T>.Values;
        if (values.Length == 0) return value;
        var index = IndexOf(values, value);
        return index <= 0 ? values[0] : values[index - 1];
    }

    /// <summary>The declared values in ascending order of value (cached per type).</summary>
    public static IReadOnlyList<T> Values<T>() where T : struct, Enum => Sorted<T>.Values;

    private static int IndexOf<T>(T[] values, T value) where T : struct, Enum
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < values.Length; i++)
            if (comparer.Equals(values[i], value)) return i;
        return -1;
    }

    private static class Sorted<T> where T : struct, Enum
    {
        public static readonly T[] Values = Create();

        private static T[] Create()
        {
            var values = Enum.GetValues<T>();
            Array.Sort(values, Comparer<T>.Default);
            return values;
        }
    }
}
