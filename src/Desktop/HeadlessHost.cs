using Gunwright.Engine.Runtime;

namespace Gunwright.Desktop;

/// <summary>The same world without a window: a fixed 1/60 s per frame, as fast as it goes.</summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(HostOptions options)
    {
        if (options.Screenshot != null)
        {
            Console.Error.WriteLine("error: --screenshot needs a window; drop --headless");
            return Launcher.UsageExit;
        }
        if (options.Frames == null)
        {
            Console.Error.WriteLine("error: --headless needs --frames N to know when to stop");
            return Launcher.UsageExit;
        }
        var world = Launcher.BuildWorld(options);
        if (world == null) return Launcher.ContentExit;
        for (int frame = 0; frame < options.Frames; frame++) world.Step(FrameSeconds);
        return Launcher.ExitCode(world);
    }
}
