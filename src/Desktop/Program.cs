using Gunwright.Desktop;

if (!Launcher.TryParse(args, out var options, out int exitCode)) return exitCode;
if (!Launcher.LevelAllowed(options)) return Launcher.UsageExit;
return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
