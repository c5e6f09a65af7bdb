/*
 * Checks the arguments, then runs one host for its exit code.
 */
using Gunwright.Desktop;
using Gunwright.Engine.Runtime;

// Comes first: later steps read options.
if (!Launcher.TryParse(args, out var options, out int exitCode)) return exitCode;
if (!Launcher.LevelAllowed(options)) return ExitCodes.Usage;
return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
