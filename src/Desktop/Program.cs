using Gunwright.Desktop;

if (!Launcher.TryParse(args, out var options, out int exitCode)) return exitCode;
if (options.Headless) return HeadlessHost.Run(options);
if (!DisplayCheck.DisplayAvailable())
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
    return Launcher.NoDisplayExit;
}

var world = Launcher.BuildWorld(options);
if (world == null) return Launcher.ContentExit;
using var window = new DesktopWindow(options);
window.Attach(world);
while (window.Running)
{
    window.TakeInput();
    world.Step(window.FrameSeconds);
    window.Draw();
}
return Launcher.ExitCode(world);
