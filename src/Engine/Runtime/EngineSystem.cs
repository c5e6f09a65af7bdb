namespace Gunwright.Engine.Runtime;

/// <summary>
/// An engine layer that joins the frame at fixed points (physics, navigation, tweens,
/// user interface). Within each point the systems run in the order of their
/// <see cref="Place"/>, whatever order content first touched them in.
/// </summary>
public abstract class EngineSystem
{
    public Simulation Simulation { get; internal set; } = null!;

    /// <summary>Where the system runs among the others at every point of the frame.</summary>
    public abstract SystemPlace Place { get; }

    /// <summary>After time advances: take this frame's input.</summary>
    public virtual void BeginFrame() { }

    /// <summary>One fixed step, before behaviours' own fixed steps.</summary>
    public virtual void FixedStep(float fixedDeltaTime) { }

    /// <summary>After per-frame steps, routines and scheduled calls.</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After the after-all-updates steps.</summary>
    public virtual void AfterLateUpdate() { }

    /// <summary>After this frame's destructions took effect; the scene is what the host draws.</summary>
    public virtual void EndFrame() { }
}
