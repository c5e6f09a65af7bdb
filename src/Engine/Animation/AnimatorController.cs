using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Animation;

/// <summary>
/// What an animator may be told and what it can play: named float, bool and trigger
/// parameters with their starting values, and clips, some of them played by a trigger.
/// Shared by every animator that uses it; once one of them has run, it no longer changes,
/// so its parameters keep their places.
/// </summary>
public sealed class AnimatorController : IAsset
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimationClip> clips = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> clipIndex = new(StringComparer.Ordinal);
    private int[]? triggerClips;

    public AnimatorController(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an animator controller needs a name", nameof(name));
        Name = name;
    }

    public AnimatorController(string name, IEnumerable<AnimatorParameter> parameters, IEnumerable<AnimationClip>? clips = null,
        string? defaultClip = null)
        : this(name)
    {
        foreach (var p in parameters) AddParameter(p);
        if (clips != null) foreach (var c in clips) AddClip(c);
        DefaultClip = defaultClip;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>The clip an animator plays as soon as it runs, if any.</summary>
    public string? DefaultClip { get; private set; }

    /// <summary>An animator has run with it, so it can no longer change.</summary>
    public bool IsInUse => triggerClips != null;

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        CheckChangeable();
        if (string.IsNullOrEmpty(parameter.Name))
            throw new AnimatorException($"animator controller \"{Name}\": a parameter needs a name");
        if (!Enum.IsDefined(parameter.Kind))
            throw new AnimatorException($"animator controller \"{Name}\": parameter \"{parameter.Name}\" has no kind {(int)parameter.Kind}");
        if (!parameterIndex.TryAdd(parameter.Name, parameters.Count))
            throw new AnimatorException($"animator controller \"{Name}\" declares the parameter \"{parameter.Name}\" twice");
        parameters.Add(parameter);
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) =>
        AddParameter(new AnimatorParameter { Name = name, Kind = AnimatorParameterKind.Float, DefaultFloat = defaultValue });

    public AnimatorController AddBool(string name, bool defaultValue = false) =>
        AddParameter(new AnimatorParameter { Name = name, Kind = AnimatorParameterKind.Bool, DefaultBool = defaultValue });

    /// <summary>A trigger, playing <paramref name="clip"/> from the start whenever it fires.</summary>
    public AnimatorController AddTrigger(string name, string? clip = null) =>
        AddParameter(new AnimatorParameter { Name = name, Kind = AnimatorParameterKind.Trigger, Clip = clip });

    public AnimatorController AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckChangeable();
        if (!clipIndex.TryAdd(clip.Name, clips.Count))
            throw new AnimatorException($"animator controller \"{Name}\" has two clips named \"{clip.Name}\"");
        clips.Add(clip);
        return this;
    }

    public AnimatorController SetDefaultClip(string? clipName)
    {
        CheckChangeable();
        DefaultClip = clipName;
        return this;
    }

    /// <summary>The place of a parameter, -1 when it is not declared.</summary>
    public int IndexOfParameter(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The place of a clip, -1 when there is none of that name.</summary>
    public int IndexOfClip(string name) => clipIndex.TryGetValue(name, out int i) ? i : -1;

    public bool HasParameter(string name) => parameterIndex.ContainsKey(name);

    /// <summary>
    /// Fails, naming every missing parameter, unless all of <paramref name="requiredNames"/>
    /// are declared; also fails when a trigger or the default names a clip that is not here.
    /// For loaders and tests, so a controller that lacks what its object's code sets is found
    /// at load rather than in the middle of play.
    /// </summary>
    public void Validate(IEnumerable<string> requiredNames)
    {
        ArgumentNullException.ThrowIfNull(requiredNames);
        CheckClips();
        var missing = requiredNames.Where(n => !parameterIndex.ContainsKey(n)).Distinct().ToList();
        if (missing.Count > 0)
            throw new AnimatorException(
                $"animator controller \"{Name}\" lacks the parameter{(missing.Count > 1 ? "s" : "")} "
                + string.Join(", ", missing.Select(n => $"\"{n}\"")) + $" (it declares {DescribeParameters()})");
    }

    /// <summary>As <see cref="Validate(IEnumerable{string})"/>, and each parameter must be of the kind given.</summary>
    public void Validate(IEnumerable<(string Name, AnimatorParameterKind Kind)> required)
    {
        var list = required.ToList();
        Validate(list.Select(r => r.Name));
        foreach (var (name, kind) in list)
        {
            var actual = parameters[parameterIndex[name]].Kind;
            if (actual != kind)
                throw new AnimatorException(
                    $"animator controller \"{Name}\": parameter \"{name}\" is a {Describe(actual)} but must be a {Describe(kind)}");
        }
    }

    /// <summary>For each parameter, the clip its firing plays, or -1. Fixes the controller.</summary>
    internal int[] TriggerClips
    {
        get
        {
            if (triggerClips != null) return triggerClips;
            CheckClips();
            var map = new int[parameters.Count];
            for (int i = 0; i < parameters.Count; i++)
                map[i] = parameters[i].Kind == AnimatorParameterKind.Trigger && parameters[i].Clip is { } c ? IndexOfClip(c) : -1;
            return triggerClips = map;
        }
    }

    private void CheckClips()
    {
        foreach (var p in parameters)
            if (p.Kind == AnimatorParameterKind.Trigger && p.Clip != null && !clipIndex.ContainsKey(p.Clip))
                throw new AnimatorException($"animator controller \"{Name}\": trigger \"{p.Name}\" plays the clip \"{p.Clip}\", which it does not have ({DescribeClips()})");
        if (DefaultClip != null && !clipIndex.ContainsKey(DefaultClip))
            throw new AnimatorException($"animator controller \"{Name}\": the default clip \"{DefaultClip}\" is not one of its clips ({DescribeClips()})");
    }

    private void CheckChangeable()
    {
        if (triggerClips != null)
            throw new InvalidOperationException($"animator controller \"{Name}\" is in use by an animator and can no longer change");
    }

    internal string DescribeParameters() =>
        parameters.Count == 0 ? "no parameters" : string.Join(", ", parameters.Select(p => p.ToString()));

    internal string DescribeClips() =>
        clips.Count == 0 ? "it has no clips" : "clips: " + string.Join(", ", clips.Select(c => c.Name));

    internal static string Describe(AnimatorParameterKind kind) => kind switch
    {
        AnimatorParameterKind.Float => "float",
        AnimatorParameterKind.Bool => "bool",
        _ => "trigger",
    };

    public override string ToString() => "animator controller " + Name;
}
