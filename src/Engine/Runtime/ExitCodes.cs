namespace Gunwright.Engine.Runtime;

/// <summary>
/// How a run of the program ends, the same for every kind of run (a window, a headless
/// run, an autopilot run, the benchmarks), so a script reads one table. README.md lists
/// them.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run did what was asked and nothing was logged as an error.</summary>
    public const int Ok = 0;

    /// <summary>The run went on but something failed: an error logged, a behaviour threw, an output not written.</summary>
    public const int Fault = 1;

    /// <summary>The command line is wrong; nothing was run.</summary>
    public const int Usage = 2;

    /// <summary>A window was asked for and there is no display to open it on.</summary>
    public const int NoDisplay = 3;

    /// <summary>The content is missing or bad (the message names file, object and field).</summary>
    public const int Content = 4;

    /// <summary>A replay was made by another version of the rules or content, so it cannot be played back.</summary>
    public const int ReplayRefused = 5;

    /// <summary>A replay played back to a different world than the one it recorded.</summary>
    public const int ReplayDiverged = 6;

    /// <summary>A level was still going long after any fair level ends; the run stopped there.</summary>
    public const int Stuck = 7;

    /// <summary>Fault when anything went wrong during the run, even if play went on; otherwise Ok.</summary>
    public static int Of(Simulation sim) => sim.Log.ErrorCount > 0 || sim.ExceptionCount > 0 ? Fault : Ok;
}
