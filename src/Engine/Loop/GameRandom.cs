using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// The one random source of the game. Seeded once (the <c>--seed</c> option), so a run with the
/// same seed and frame times makes the same choices.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed the source was last started from.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>;
    /// <paramref name="min"/> itself when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        // NextDouble never returns 1, so stretch the unit interval slightly to reach max.
        double u = Math.Min(1.0, _random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * u);
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the unit circle (x, y).</summary>
    public Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, FloatMath.PI * 2f);
        float r = FloatMath.Sqrt(Value);
        return new Vector2(FloatMath.Cos(angle) * r, FloatMath.Sin(angle) * r);
    }

    /// <summary>A point on the unit sphere.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float angle = Range(0f, FloatMath.PI * 2f);
        float r = FloatMath.Sqrt(FloatMath.Max(0f, 1f - z * z));
        return new Vector3(r * FloatMath.Cos(angle), r * FloatMath.Sin(angle), z);
    }

    /// <summary>A point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere() => OnUnitSphere() * FloatMath.Cbrt(Value);
}
