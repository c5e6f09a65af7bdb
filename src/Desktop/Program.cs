using Gunwright.Desktop;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Autoplay;

if (!Launcher.TryParse(args, out var options, out int exitCode)) return exitCode;
if (options.Headless) return HeadlessHost.Run(options);
if (!DisplayCheck.DisplayAvailable())
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
    return ExitCodes.NoDisplay;
}

if (options.Replay != null)
{
    Console.Error.WriteLine("error: --replay plays in the terminal for now; add --headless");
    return ExitCodes.Usage;
}
int seed = ReplayHost.SeedFor(options);
var world = Launcher.BuildWorld(options, seed);
if (world == null) return ExitCodes.Content;
using var window = new DesktopWindow(options);
window.Attach(world);
// Every run in the window is kept as a replay, the last few of them, for a bug report.
using var recorder = ReplayHost.TryRecord(() => options.Record ?? ReplayHost.RecentRunPath(Launcher.DataFolder(options)), world, options, seed);
// In a window the autopilot plays for someone to watch; --levels ends the show.
var watched = options.Autoplay != "" ? PlayObserver.For(world) : null;
if (watched != null) Autopilot.Install(world, Launcher.AutopilotMode(options));
while (window.Running && !(watched != null && options.Levels is { } levels && watched.Ended >= levels))
{
    window.TakeInput();
    world.Step(window.FrameSeconds);
    window.Draw();
}
return window.ScreenshotFailed ? ExitCodes.Fault : ExitCodes.Of(world);
