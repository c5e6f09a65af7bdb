namespace Gunwright.Engine.Timing;

/// <summary>
/// The clock of one simulation. It is never static: each simulation owns its own, so
/// several can run side by side. Inside a fixed step, <see cref="DeltaTime"/> and
/// <see cref="TimeSinceStart"/> read the fixed step's values, so code that integrates
/// with the delta is right wherever it runs.
/// </summary>
public sealed class Time
{
    private float timeScale = 1f;
    private float frameDelta;
    private float frameTime;

    /// <summary>Real frame time above this is cut, so a stall never turns into a leap.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Game-time length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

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

    /// <summary>Game seconds this frame (or this fixed step, inside one).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real seconds this frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the simulation began (the fixed clock inside a fixed step).</summary>
    public float TimeSinceStart => InFixedStep ? FixedTime : frameTime;

    /// <summary>Real seconds since the simulation began.</summary>
    public float RealTimeSinceStart { get; private set; }

    /// <summary>Game time of the fixed steps taken so far.</summary>
    public float FixedTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    private float fixedAccumulator;

    internal void Advance(float frameSeconds)
    {
        if (float.IsNaN(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        float real = MathF.Min(frameSeconds, MaximumDeltaTime);
        UnscaledDeltaTime = real;
        RealTimeSinceStart += real;
        frameDelta = real * timeScale;
        frameTime += frameDelta;
        fixedAccumulator += frameDelta;
        FrameCount++;
    }

    /// <summary>Takes one fixed step off the accumulated game time, if it holds one.</summary>
    internal bool TryTakeFixedStep()
    {
        // A tiny tolerance keeps 0.1 s of frames from yielding 4.999 steps through rounding.
        if (fixedAccumulator + 1e-6f < FixedDeltaTime) return false;
        fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
