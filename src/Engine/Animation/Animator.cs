using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Animation;

/// <summary>Which clock an animator plays on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slowed and frozen with the time scale.</summary>
    Normal,

    /// <summary>Real time: captions and menus that play on while the game is frozen.</summary>
    UnscaledTime,
}

/// <summary>
/// Holds the parameters of an <see cref="AnimatorController"/> for one object and plays its
/// clips. Game code sets floats and bools and fires triggers by name; a name the controller
/// does not declare is an error, never a silent no-op. The host draws actors' poses from
/// the parameters, so they can all be read back, triggers included (how many times one
/// fired, and whether it fired this frame). A trigger that plays a clip is taken by it when
/// the animators next advance; other triggers stay set until reset.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    public AnimatorUpdateMode UpdateMode;

    /// <summary>Playback rate of clips, 0 or more.</summary>
    public float Speed = 1f;

    [NonSerialized] private AnimatorController? bound;
    [NonSerialized] private float[] floats = [];
    [NonSerialized] private bool[] flags = [];
    [NonSerialized] private int[] fireCounts = [];
    [NonSerialized] private int[] lastFireFrames = [];
    [NonSerialized] private PropertyBinding[]?[] bindings = [];
    [NonSerialized] private int clip = -1;
    [NonSerialized] private float clipTime;
    [NonSerialized] private int laps;
    [NonSerialized] private bool playing;
    [NonSerialized] private int clipStartFrame = -1;
    [NonSerialized] private AnimatorSystem? system;
    [NonSerialized] internal int SystemSlot = -1;

    // The last few parameters looked up, by the name's reference: actors set and read the same
    // few names, held in constants, every frame, and a look in the controller's table each
    // time adds up over a crowd. Emptied whenever the values are laid out for a controller.
    [NonSerialized] private (string? Name, AnimatorParameterKind Kind, int Index)[] recent = [];
    [NonSerialized] private int nextRecent;

    /// <summary>A clip that plays once reached its end.</summary>
    public event Action<Animator, AnimationClip>? ClipFinished;

    /// <summary>The clip playing or last played; none before the first.</summary>
    public AnimationClip? CurrentClip => clip >= 0 ? bound!.Clips[clip] : null;

    public bool IsPlaying => playing;

    /// <summary>Seconds into the current clip (within the current lap of a loop).</summary>
    public float ClipTime => clipTime;

    /// <summary>Progress through the current clip: 0 to 1 for one that plays once; laps done plus the fraction for a loop.</summary>
    public float NormalizedTime
    {
        get
        {
            var c = CurrentClip;
            if (c == null) return 0f;
            return c.Length > 0f ? laps + clipTime / c.Length : 1f;
        }
    }

    public bool HasParameter(string name) => ControllerOrThrow().HasParameter(name);

    // The index comes first, into a local: finding it may lay the arrays out afresh, and an
    // element access reads its array before its index.
    public void SetFloat(string name, float value)
    {
        int i = Index(name, AnimatorParameterKind.Float);
        floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Index(name, AnimatorParameterKind.Float);
        return floats[i];
    }

    public void SetBool(string name, bool value)
    {
        int i = Index(name, AnimatorParameterKind.Bool);
        flags[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Index(name, AnimatorParameterKind.Bool);
        return flags[i];
    }

    /// <summary>Fires a trigger: it stays set until a clip it plays starts, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        flags[i] = true;
        fireCounts[i]++;
        lastFireFrames[i] = CurrentFrame;
    }

    public void ResetTrigger(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        flags[i] = false;
    }

    /// <summary>Fired and not yet taken by a clip or reset.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        return flags[i];
    }

    /// <summary>How many times the trigger has fired since the animator began.</summary>
    public int GetTriggerCount(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        return fireCounts[i];
    }

    /// <summary>Fired during the simulation's current frame: what a drawer asks when it shows the frame.</summary>
    public bool TriggerFiredThisFrame(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        int frame = lastFireFrames[i];
        return frame >= 0 && frame == CurrentFrame;
    }

    /// <summary>Plays a clip of the controller from its start; its first values show at once.</summary>
    public void Play(string clipName)
    {
        var c = Bound();
        int i = c.IndexOfClip(clipName);
        if (i < 0) throw new AnimatorException($"{Path}: animator controller \"{c.Name}\" has no clip \"{clipName}\" ({c.DescribeClips()})");
        StartClip(i);
    }

    /// <summary>Stops the clip where it is; what it animated keeps its values.</summary>
    public void Stop() => playing = false;

    /// <summary>
    /// Ties every track of every clip to what it drives, failing with the clip, the track and
    /// what is missing. Runs when the animator is first switched on; a loader may call it sooner.
    /// </summary>
    public void ResolveBindings()
    {
        var c = Bound();
        for (int i = 0; i < c.Clips.Count; i++) bindings[i] ??= Resolve(c.Clips[i]);
    }

    private protected override void EngineEnable()
    {
        system = AnimatorSystem.Of(Simulation);
        system.Register(this);
        if (Controller == null) return;
        ResolveBindings();
        if (clip < 0 && bound!.DefaultClip is { } first) StartClip(bound.IndexOfClip(first));
    }

    private protected override void EngineDisable() => system?.Unregister(this);

    /// <summary>One frame: clips that triggers asked for start, or the playing clip moves on.</summary>
    internal void Tick(float deltaTime)
    {
        if (Controller == null) return;
        var c = Bound();
        var triggerClips = c.TriggerClips;
        int start = -1;
        for (int i = 0; i < triggerClips.Length; i++)
        {
            if (triggerClips[i] < 0 || !flags[i]) continue;
            flags[i] = false;
            start = triggerClips[i];
        }
        if (start >= 0)
        {
            StartClip(start);
            return;
        }
        if (!playing || clipStartFrame == CurrentFrame) return;
        Advance(deltaTime * MathF.Max(0f, Speed));
    }

    private void Advance(float deltaTime)
    {
        var c = bound!.Clips[clip];
        clipTime += deltaTime;
        if (clipTime < c.Length)
        {
            Sample();
            return;
        }
        if (c.Wrap == ClipWrap.Loop && c.Length > 0f)
        {
            int whole = (int)(clipTime / c.Length);
            laps += whole;
            clipTime -= whole * c.Length;
            Sample();
            return;
        }
        clipTime = c.Length;
        Sample();
        playing = false;
        ClipFinished?.Invoke(this, c);
    }

    private void StartClip(int index)
    {
        bindings[index] ??= Resolve(bound!.Clips[index]);
        clip = index;
        clipTime = 0f;
        laps = 0;
        playing = true;
        clipStartFrame = CurrentFrame;
        Sample();
    }

    private void Sample()
    {
        var tracks = bound!.Clips[clip].Tracks;
        var targets = bindings[clip]!;
        for (int i = 0; i < targets.Length; i++) targets[i].Apply(tracks[i].Curve.Evaluate(clipTime));
    }

    private PropertyBinding[] Resolve(AnimationClip c)
    {
        var result = new PropertyBinding[c.Tracks.Count];
        for (int i = 0; i < result.Length; i++)
        {
            try
            {
                result[i] = PropertyBinder.Bind(SceneObject, c.Tracks[i]);
            }
            catch (AnimatorException e)
            {
                throw new AnimatorException($"{Path}: clip \"{c.Name}\", track {i} ({c.Tracks[i]}): {e.Message}");
            }
        }
        return result;
    }

    private int CurrentFrame => SceneObject.Scene?.Simulation.Time.FrameCount ?? -1;

    private AnimatorController ControllerOrThrow() =>
        Controller ?? throw new AnimatorException($"{Path} has no animator controller");

    /// <summary>The controller, with this animator's values laid out for it (again, if it was swapped).</summary>
    private AnimatorController Bound()
    {
        var c = ControllerOrThrow();
        if (c == bound) return c;
        _ = c.TriggerClips;
        int n = c.Parameters.Count;
        floats = new float[n];
        flags = new bool[n];
        fireCounts = new int[n];
        lastFireFrames = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            floats[i] = p.DefaultFloat;
            flags[i] = p.Kind == AnimatorParameterKind.Bool && p.DefaultBool;
            lastFireFrames[i] = -1;
        }
        bindings = new PropertyBinding[]?[c.Clips.Count];
        clip = -1;
        playing = false;
        bound = c;
        if (recent.Length == 0) recent = new (string?, AnimatorParameterKind, int)[RecentParameters];
        else Array.Clear(recent);
        return c;
    }

    private const int RecentParameters = 4;

    private int Index(string name, AnimatorParameterKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        var c = Bound();
        var seen = recent;
        for (int k = 0; k < seen.Length; k++)
            if (ReferenceEquals(seen[k].Name, name) && seen[k].Kind == kind) return seen[k].Index;
        int i = c.IndexOfParameter(name);
        if (i < 0)
            throw new AnimatorException(
                $"{Path}: animator controller \"{c.Name}\" declares no parameter \"{name}\" (it declares {c.DescribeParameters()})");
        var actual = c.Parameters[i].Kind;
        if (actual != kind)
            throw new AnimatorException(
                $"{Path}: parameter \"{name}\" of animator controller \"{c.Name}\" is a {AnimatorController.Describe(actual)}, not a {AnimatorController.Describe(kind)}");
        seen[nextRecent] = (name, kind, i);
        nextRecent = (nextRecent + 1) % seen.Length;
        return i;
    }
}
