namespace Gunwright.Engine.Timing;

/// <summary>
/// The clock of one simulation. It is never static: each simulation owns its own, so
/// several can run side by side. There is one game clock, kept in double precision
/// (<see cref="Now"/>): frame time, the fixed steps, routine waits and scheduled calls
/// all read it, so nothing drifts apart however long a run lasts. The fixed clock is not
/// a second sum but a count of steps taken behind the game clock, never more than one
/// step behind it. Inside a fixed step, <see cref="DeltaTime"/> and
/// <see cref="TimeSinceStart"/> read the fixed step's values, so code that integrates
/// with the delta is right wherever it runs.
/// </summary>
public sealed class Time
{
    // Rounding of the frame times a host hands in must not turn 0.1 s of frames into 4.999 steps.
    private const double StepTolerance = 1e-6;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float frameDelta;
    private double now;
    private double realNow;
    // The fixed clock is fixedBase + fixedSteps × the step, so it is exact in steps and
    // never sums rounding errors of its own.
    private double fixedBase;
    private long fixedSteps;

    /// <summary>Real frame time above this is cut, so a stall never turns into a leap.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Game-time length of one physics step.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a fixed step is a positive number of seconds");
            fixedBase = FixedNow;
            fixedSteps = 0;
            fixedDeltaTime = value;
        }
    }

    /// <summary>The frame rate a host should pace itself at; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical-sync count a host should use; 0 off, -1 the platform's default.</summary>
    public int VSyncCount { get; set; }

    /// <summary>1 normal, 0 frozen. Negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>The game clock: game seconds since the simulation began, as of this frame.</summary>
    public double Now => now;

    /// <summary>Real seconds since the simulation began, unaffected by the time scale.</summary>
    public double RealNow => realNow;

    /// <summary>Game time of the fixed steps taken so far; at most one step behind <see cref="Now"/>.</summary>
    public double FixedNow => fixedBase + fixedSteps * (double)fixedDeltaTime;

    /// <summary>Game seconds this frame (or this fixed step, inside one).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : frameDelta;

    /// <summary>Real seconds this frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Game seconds since the simulation began (the fixed clock inside a fixed step), in
    /// single precision for game code that animates with it; waits and deadlines use <see cref="Now"/>.
    /// </summary>
    public float TimeSinceStart => (float)(InFixedStep ? FixedNow : now);

    /// <summary>Real seconds since the simulation began, in single precision.</summary>
    public float RealTimeSinceStart => (float)realNow;

    /// <summary>Game time of the fixed steps taken so far, in single precision.</summary>
    public float FixedTime => (float)FixedNow;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// Sets the game and real clocks to a moment, with no fixed step owed: a world that
    /// goes on from a long run's time, or a test of a clock far from zero.
    /// </summary>
    public void StartAt(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock starts at 0 seconds or later");
        now = realNow = fixedBase = seconds;
        fixedSteps = 0;
    }

    internal void Advance(float frameSeconds)
    {
        if (float.IsNaN(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        float real = MathF.Min(frameSeconds, MaximumDeltaTime);
        UnscaledDeltaTime = real;
        realNow += real;
        frameDelta = real * timeScale;
        now += frameDelta;
        FrameCount++;
    }

    /// <summary>Takes one fixed step when the fixed clock is a whole step behind the game clock.</summary>
    internal bool TryTakeFixedStep()
    {
        double next = fixedBase + (fixedSteps + 1) * (double)fixedDeltaTime;
        if (next > now + StepTolerance) return false;
        fixedSteps++;
        return true;
    }
}
