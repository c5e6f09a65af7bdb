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

    public void Reseed(int seed)
    {
        random = new Random(seed);
        Seed = seed;
    }

    /// <summary>A uniform float in 0..1, both ends included.</summary>
    public float Value => random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A uniform integer in [min, max); min itself when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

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
                    random.NextSingle() * 2f - 1f,
                    random.NextSingle() * 2f - 1f,
                    random.NextSingle() * 2f - 1f);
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
                var p = new Vector2(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
