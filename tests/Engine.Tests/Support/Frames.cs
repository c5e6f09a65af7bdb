using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Tests.Support;

/// <summary>Steps on the game loop, for frame-driven tests.</summary>
public static class Frames
{
    public const float Sixtieth = 1f / 60f;

    /// <summary>A simulation that rethrows a behaviour's exception into the test.</summary>
    public static Simulation NewSimulation(int seed = 1) =>
        new(new SimulationOptions { Seed = seed, RethrowExceptions = true });

    public static void RunFrames(this Simulation sim, int frames, float frameSeconds = Sixtieth)
    {
        for (int i = 0; i < frames; i++) sim.Step(frameSeconds);
    }

    /// <summary>Steps until the condition holds; fails the test with the message after maxFrames.</summary>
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
