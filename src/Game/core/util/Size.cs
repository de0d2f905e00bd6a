/*
 * Does component-wise arithmetic on a width and height pair, returning new values, and routes !=
 * and both Equals methods through the tolerant ==, so changing that test changes them all.
 */
namespace Brennix.Utilities;

/// <summary>A width and a height. Two sizes are equal when they lie closer than 1e-5 to each other.</summary>
[Serializable]
public struct Size : IEquatable<Size>
{
    public float width;
    public float height;

    public Size(float width, float height)
    {
        this.width = width;
        this.height = height;
    }

    public static Size operator +(Size a, Size b) => new(a.width + b.width, a.height + b.height);
    public static Size operator -(Size a, Size b) => new(a.width - b.width, a.height - b.height);
    public static Size operator *(Size a, Size b) => new(a.width * b.width, a.height * b.height);
    /// <summary>
    /// A zero divisor does not throw: that component becomes infinity, or NaN for 0 / 0.
    /// </summary>
    public static Size operator /(Size a, Size b) => new(a.width / b.width, a.height / b.height);
    public static Size operator -(Size a) => new(-a.width, -a.height);
    public static Size operator *(Size a, float d) => new(a.width * d, a.height * d);
    public static Size operator *(float d, Size a) => new(a.width * d, a.height * d);
    public static Size operator /(Size a, float d) => new(a.width / d, a.height / d);

    public static bool operator ==(Size a, Size b)
    {
        var dw = a.width - b.width;
        var dh = a.height - b.height;
        // Comparing squares saves a square root: widths 0.000005 apart give 2.5e-11, equal, while
        // 0.00002 apart give 4e-10, unequal. A NaN field fails the test, so such a size differs
        // even from itself.
        return dw * dw + dh * dh < 9.9999994e-11f;
    }

    public static bool operator !=(Size a, Size b) => !(a == b);

    public readonly bool Equals(Size other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Size s && this == s;

    // Equality has a tolerance, so sizes that compare equal may still hash apart.
    public override readonly int GetHashCode() => HashCode.Combine(width, height);

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every device, as in (1.5, 2).
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({width}, {height})");
}
