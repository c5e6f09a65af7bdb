using System.Runtime.ExceptionServices;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;

namespace Gunwright.Engine.Runtime;

/// <summary>
/// One running world: a scene, its clock, its random generator, its services and the
/// engine systems that join its frame. A host (window, command line, test) calls
/// <see cref="Step"/> once per frame. Several simulations may run side by side, each on
/// its own thread; the one that runs a step on a thread is that thread's
/// <see cref="Current"/>, which is how the game's static accessors find their world.
/// </summary>
public sealed class Simulation
{
    [ThreadStatic] private static Simulation? current;

    private readonly List<EngineSystem> systems = new();
    private readonly Dictionary<Type, Component> singletons = new();

    public Simulation(SimulationOptions? options = null)
    {
        options ??= new SimulationOptions();
        RethrowExceptions = options.RethrowExceptions;
        Random = new RandomSource(options.Seed);
        // Its own seed from the game's, so a seeded run's looks repeat too without touching the game's draws.
        LooksRandom = new RandomSource(options.Seed is int seed ? unchecked(seed * 31 + 0x10C5) : null);
        Scene = new Scene(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        if (options.LogToConsole) Log.AddSink(new ConsoleLogSink());
        current = this;
    }

    /// <summary>The simulation running on this thread: the last one that stepped, built or ran a lifecycle call here.</summary>
    public static Simulation Current =>
        current ?? throw new InvalidOperationException("no simulation is running on this thread");

    public static Simulation? CurrentOrNull => current;

    public Scene Scene { get; }

    public Time Time { get; } = new();

    public RandomSource Random { get; }

    /// <summary>
    /// The random stream of everything drawn only for the picture (particles, props set for
    /// looks), never the game's: a run plays the same with effects on, off or calmed.
    /// </summary>
    public RandomSource LooksRandom { get; }

    public ServiceRegistry Services { get; } = new();

    public Log Log { get; } = new();

    /// <summary>Tests want a throwing behaviour to fail the test, not to be logged and switched off.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Exceptions caught from behaviours since the start.</summary>
    public int ExceptionCount { get; private set; }

    internal RoutineRunner Routines { get; }

    internal Scheduler Scheduler { get; }

    public int RunningRoutineCount => Routines.Count;

    /// <summary>The engine systems of this world, in the order they run at each point of the frame.</summary>
    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>Joins the system to the frame at its place; systems of one place run in the order added.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Simulation = this;
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Place > system.Place) at--;
        systems.Insert(at, system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// The scene's first component of a type, cached while it lives; none when the scene
    /// has none. Never creates one.
    /// </summary>
    public T? FindSingleton<T>() where T : Component
    {
        if (singletons.TryGetValue(typeof(T), out var cached) && cached.Live() && cached.SceneObject.Scene == Scene)
            return (T)cached;
        var found = Scene.FindFirst<T>();
        if (found != null) singletons[typeof(T)] = found;
        else singletons.Remove(typeof(T));
        return found;
    }

    /// <summary>Makes this the thread's current simulation until the scope ends.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly Simulation? previous;

        internal CurrentScope(Simulation? previous) => this.previous = previous;

        public void Dispose()
        {
            if (previous != null) current = previous;
        }
    }

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real seconds. At each point of
    /// the frame the engine systems run in <see cref="SystemPlace"/> order.
    /// </summary>
    public void Step(float frameSeconds)
    {
        current = this;
        Time.Advance(frameSeconds);
        for (int i = 0; i < systems.Count; i++) systems[i].BeginFrame();

        Scene.RunStarts();

        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(Time.FixedDeltaTime);
                Scene.RunFixedUpdates();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        Scene.RunUpdates();
        Routines.Tick();
        Scheduler.Tick();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterUpdate();

        Scene.RunLateUpdates();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterLateUpdate();

        Scene.ProcessDestroys();
        for (int i = 0; i < systems.Count; i++) systems[i].EndFrame();
    }

    /// <summary>As the host last said with <see cref="SetApplicationPaused"/>.</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>Tells every awake behaviour that the application went to the background (true) or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        ApplicationPaused = paused;
        using var scope = MakeCurrent();
        Scene.BroadcastApplicationPause(paused);
    }

    internal void Invoke(Behaviour b, Action<Behaviour> call, string stage)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportException(b, stage, e);
        }
    }

    internal void Invoke<TArg>(Behaviour b, TArg arg, Action<Behaviour, TArg> call, string stage)
    {
        try
        {
            call(b, arg);
        }
        catch (Exception e)
        {
            ReportException(b, stage, e);
        }
    }

    internal void Invoke(Behaviour b, Action<Behaviour, Physics.Collider> call, Physics.Collider arg, string stage) =>
        Invoke<Physics.Collider>(b, arg, call, stage);

    /// <summary>A behaviour threw: log it with the object's path and switch the behaviour off.</summary>
    internal void ReportException(Behaviour b, string stage, Exception e)
    {
        ExceptionCount++;
        if (RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
        Log.Error($"{stage} of {b.Path} threw {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
        if (!b.IsDestroyed && b.SceneObject.Scene != null) b.Enabled = false;
    }
}

/// <summary>
/// The fixed place of each engine system in every point of <see cref="Simulation.Step"/>:
/// input is taken before the user interface routes it; physics steps before navigation
/// moves the agents, and animators advance after both; tweens and particles follow the
/// late steps; sounds asked for during the frame play at its end; what is drawn is read
/// next, and the notices posted for the player are taken in after it. The order never
/// depends on which system content happened to touch first.
/// </summary>
public enum SystemPlace
{
    /// <summary>Before every engine system: a host's probe that opens a frame's point.</summary>
    First,
    Input,
    UiEvents,
    Physics,
    Navigation,
    Animation,
    Tweens,
    Particles,
    Audio,
    Render,

    /// <summary>What was posted for the player to read (from any thread) is taken in once the frame is drawn.</summary>
    Notices,

    /// <summary>After every engine system: observers that read the frame as it ended.</summary>
    Last,
}

public sealed class SimulationOptions
{
    /// <summary>Seed of the shared random generator; none picks one from the clock.</summary>
    public int? Seed { get; init; }

    public bool RethrowExceptions { get; init; }

    public bool LogToConsole { get; init; }
}
