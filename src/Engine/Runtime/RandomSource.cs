using System.Numerics;

namespace Gunwright.Engine.Runtime;

/// <summary>
/// The simulation's shared random generator. A seed makes a run repeatable; the game
/// itself never seeds it.
/// </summary>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random random;

    public RandomSource(int? seed = null)
    {
        random = seed is int s ? new Random(s) : new Random();
        Seed = seed;
    }

    public int? Seed { get; private set; }

    /// <summary>
    /// How many numbers have been drawn since the last seeding: with the seed, the
    /// generator's whole state, so two runs that drew alike compare equal here.
    /// </summary>
    public long Draws { get; private set; }

    public void Reseed(int seed)
    {
        random = new Random(seed);
        Seed = seed;
        Draws = 0;
    }

    private int Next(int max)
    {
        Draws++;
        return random.Next(max);
    }

    private int Next(int min, int max)
    {
        Draws++;
        return random.Next(min, max);
    }

    private float NextSingle()
    {
        Draws++;
        return random.NextSingle();
    }

    /// <summary>A uniform float in 0..1, both ends included.</summary>
    public float Value => Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A uniform integer in [min, max); min itself when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : Next(min, max);

    /// <summary>A uniform float between min and max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(
                    NextSingle() * 2f - 1f,
                    NextSingle() * 2f - 1f,
                    NextSingle() * 2f - 1f);
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniform point inside the unit circle, as (x, y).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(NextSingle() * 2f - 1f, NextSingle() * 2f - 1f);
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
