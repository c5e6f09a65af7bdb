/*
 * Steps a Simulation by a fixed time per frame, a sixtieth of a second unless told otherwise, so
 * tests count frames instead of waiting on a clock.
 */
using Gunwright.Engine.Runtime;

namespace Gunwright.Game.Tests;

/// <summary>Steps on the game loop, for frame-driven tests of the game.</summary>
public static class Frames
{
    public const float Sixtieth = 1f / 60f;

    public static Simulation NewSimulation(int seed = 1) =>
        new(new SimulationOptions { Seed = seed, RethrowExceptions = true });

    public static void RunFrames(this Simulation sim, int frames, float frameSeconds = Sixtieth)
    {
        for (int i = 0; i < frames; i++) sim.Step(frameSeconds);
    }

    /// <summary>
    /// Checks before each step and once more after the last, so a condition already true returns 0
    /// without stepping, and one met by the final step still counts.
    /// </summary>
    public static int RunUntil(this Simulation sim, Func<bool> condition, int maxFrames, string message,
        float frameSeconds = Sixtieth)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            sim.Step(frameSeconds);
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"after {maxFrames} frames: {message}");
    }
}
