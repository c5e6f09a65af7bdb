using System.Collections;
using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Timing;

namespace Gunwright.Engine.Scenes;

/// <summary>
/// A component with an enabled switch and a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in a scene: inside
/// <c>Instantiate</c> for an active object (parent before children, components in
/// order), or when an inactive object first becomes active.</item>
/// <item><see cref="OnEnable"/> right after it when enabled, and again on every real
/// change to enabled-and-active; <see cref="OnDisable"/> on every real change back.</item>
/// <item><see cref="Start"/> once, before the first frame in which the behaviour is
/// enabled and active. Objects created during a frame start in the next frame.</item>
/// <item>Each frame: fixed steps (after the physics step and its
/// <see cref="OnTriggerEnter"/>/<see cref="OnCollisionEnter"/> notifications),
/// <see cref="Update"/>, then routines and scheduled calls that are due, then
/// navigation, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which the object or the
/// behaviour was destroyed (after <see cref="OnDisable"/> if it was enabled), only if
/// <see cref="Awake"/> ran.</item>
/// </list>
/// <see cref="OnApplicationPause"/> reaches every awake behaviour when the host loses or
/// regains the foreground. A behaviour whose step throws is logged and disabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private List<Routine>? routines;

    internal bool IsAwake;
    internal bool IsStarted;
    /// <summary>Whether <see cref="OnEnable"/> was the last of the pair called.</summary>
    internal bool IsLive;
    internal bool InStartQueue;
    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    /// <summary>Switching a behaviour off stops its per-frame steps but not its routines.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached) SceneObject.Scene?.RefreshLive(this);
        }
    }

    internal bool EnabledField
    {
        get => enabled;
        set => enabled = value;
    }

    public bool IsActiveAndEnabled => IsLive;

    /// <summary>This simulation's clock.</summary>
    public Time Time => Simulation.Time;

    /// <summary>This simulation's shared random generator.</summary>
    public RandomSource Random => Simulation.Random;

    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"{Path} is not in a scene");

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <param name="paused">True when the application goes to the background.</param>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Another collider started overlapping a trigger of this object, or this trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A solid contact with another collider began.</summary>
    protected virtual void OnCollisionEnter(Collider other) { }

    // Engine components (colliders, agents, renderers) register with their systems here,
    // out of reach of game code that overrides the public lifecycle without calling base.
    private protected virtual void EngineEnable() { }

    private protected virtual void EngineDisable() { }

    private protected virtual void EngineDestroy() { }

    /// <summary>Starts a routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
            throw new InvalidOperationException($"{Path} cannot start a routine while its object is inactive");
        return Simulation.Routines.Start(this, body);
    }

    /// <summary>Stops a routine of this behaviour; an absent, stopped or finished one is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        while (routines.Count > 0) routines[^1].Stop();
    }

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time,
    /// unless this behaviour is destroyed first. The delay counts from the frame's time on
    /// the one game clock, also when asked for inside a fixed step, so a delay such as
    /// 0.01 s lands on a later frame.</summary>
    public ScheduledCall Schedule(string name, Action call, float delay) =>
        Simulation.Scheduler.Schedule(this, name, call, delay);

    /// <summary>Cancels this behaviour's pending calls of that name (all of them when null).</summary>
    public void CancelScheduled(string? name = null) => Simulation.Scheduler.Cancel(this, name);

    public bool IsScheduled(string name) => Simulation.Scheduler.IsScheduled(this, name);

    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        Scene.Instantiate(template, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);

    public void Destroy(SceneObject target, float delay = 0f) => Scene.Destroy(target, delay);

    public void Destroy(Component target, float delay = 0f) => Scene.Destroy(target, delay);

    internal void RememberRoutine(Routine routine) => (routines ??= new()).Add(routine);

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);

    internal void CallAwake() => Awake();

    internal void CallEnable()
    {
        EngineEnable();
        OnEnable();
    }

    internal void CallDisable()
    {
        EngineDisable();
        OnDisable();
    }

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallDestroy()
    {
        EngineDestroy();
        OnDestroy();
    }

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Delivered by the physics step; guarded like every other step.</summary>
    public void RaiseTriggerEnter(Collider other)
    {
        if (IsDestroyed || SceneObject.IsDestroyPending) return;
        Simulation.Invoke(this, static (b, c) => b.OnTriggerEnter(c), other, "trigger");
    }

    /// <inheritdoc cref="RaiseTriggerEnter"/>
    public void RaiseCollisionEnter(Collider other)
    {
        if (IsDestroyed || SceneObject.IsDestroyPending) return;
        Simulation.Invoke(this, static (b, c) => b.OnCollisionEnter(c), other, "collision");
    }
}
