using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>A seedable random source. The same seed gives the same draws.</summary>
public sealed class RandomService
{
    private System.Random _random;

    public RandomService(int seed)
    {
        Seed = seed;
        _random = new System.Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new System.Random(seed);
    }

    /// <summary>An integer from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        var unit = (float)(_random.NextDouble() * (1.0 + 1e-7));
        return Math.Min(max, min + (max - min) * unit);
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the unit circle (radius at most 1), uniform over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = _random.NextDouble() * Math.PI * 2;
            var radius = Math.Sqrt(_random.NextDouble());
            return new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
        }
    }

    /// <summary>A point inside the unit ball, uniform over its volume.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A unit-length direction in the plane.</summary>
    public Vector2 OnUnitCircle
    {
        get
        {
            var angle = _random.NextDouble() * Math.PI * 2;
            return new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        }
    }
}

/// <summary>The current runtime's random source.</summary>
public static class GameRandom
{
    private static RandomService R => Runtime.Current.Random;

    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector2 OnUnitCircle => R.OnUnitCircle;
}
