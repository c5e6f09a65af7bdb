using System.Numerics;
using Gunwright.Engine.Runtime;

namespace Gunwright.Game.Services;

/// <summary>Sign and random-sign helpers, drawing from the running world's shared generator.</summary>
public static class MathHelper
{
    /// <summary>-1 below 0, else 1: zero counts as positive.</summary>
    public static int GetSign(int value) => value < 0 ? -1 : 1;

    /// <summary>-1 below 0, else 1: zero, negative zero and not-a-number give 1 (MathX.Sign gives -1 for not-a-number).</summary>
    public static float GetSign(float value) => value < 0f ? -1f : 1f;

    /// <summary>1 or -1 with even odds.</summary>
    public static float RandomSignF() => Random.Value >= 0.5f ? 1f : -1f;

    /// <inheritdoc cref="RandomSignF"/>
    public static int RandomSignI() => Random.Value >= 0.5f ? 1 : -1;

    /// <summary>Each component a random sign times a uniform magnitude in 0..1, drawn x, then y, then z.</summary>
    public static Vector3 RandomVector()
    {
        float x = RandomSignF() * Random.Value;
        float y = RandomSignF() * Random.Value;
        float z = RandomSignF() * Random.Value;
        return new Vector3(x, y, z);
    }

    private static RandomSource Random => Simulation.Current.Random;
}
