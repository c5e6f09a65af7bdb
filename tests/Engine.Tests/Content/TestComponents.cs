using System.Numerics;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

// Components and records that the content fixtures name. The loader is given this test
// assembly, so these names must stay unique among the test project's components.
namespace Gunwright.Engine.Tests.Content;

// Private authored fields are set by the loader, never by code, so they cannot be read-only.
#pragma warning disable IDE0044

public enum Mood
{
    Calm,
    Angry,
    Furious,
}

[Flags]
public enum Senses
{
    None = 0,
    Sight = 1,
    Hearing = 2,
    Smell = 4,
}

/// <summary>A plain record, as authored content nests them.</summary>
public sealed class Loadout
{
    public string label = "none";
    public int rounds = 6;
    public Vector3 offset;
    public Loadout? spare;
}

public struct Interval
{
    public float min;
    public float max;
}

public abstract class ProbeBase : Behaviour
{
    private float baseSpeed = 1f;

    public float BaseSpeed => baseSpeed;
}

/// <summary>One field of every kind content can set.</summary>
public sealed class EveryKind : ProbeBase
{
    public int count = 1;
    private float speedRotationDirection = 90f;
    public double precise;
    public long big;
    public byte small;
    public ulong huge;
    public bool flag;
    public string title = "untitled";
    public string? nothing = "something";
    public char letter = 'a';
    public Mood mood;
    public Senses senses;
    public Vector2 flat;
    public Vector3 offset = new(1f, 2f, 3f);
    public Vector4 weights4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Color shade;
    public Color glow;
    public Color partial = new(0.1f, 0.2f, 0.3f, 0.4f);
    public AnimationCurve curve = new();
    public AnimationCurve steps = new();
    public int[] numbers = [];
    public List<float> factors = new();
    public List<Vector3> points = new();
    public Mood[] moods = [];
    public Loadout loadout = new();
    public Loadout[] loadouts = [];
    public Interval interval;
    public float? optional;
    public float? absent = 5f;
    public SceneObject? target;
    public SceneObject? self;
    public Transform? muzzle;
    public Shooter? shooter;
    public Behaviour? anyBehaviour;
    public Template? spawn;
    public AudioClip? clip;
    public Shooter? prefabShooter;
    public SceneObject? prefabRoot;
    public Transform[] waypoints = [];
    public List<Shooter> shooters = new();
    public readonly int fixedValue = 7;
    [NonSerialized] public int runtimeCounter;

    public int Level { get; set; } = 1;

    public float SpeedRotationDirection => speedRotationDirection;
}

/// <summary>Fires nothing; counts its frames so tests can see it run.</summary>
public sealed class Shooter : Behaviour
{
    public float bulletSpeed = 10f;
    public Transform? muzzle;
    public Template? bulletTemplate;
    public Loadout loadout = new();
    [NonSerialized] public int frames;

    protected override void Update() => frames++;
}

/// <summary>Points at parts of its own tree, as an enemy's body points at its gun.</summary>
public sealed class Aimer : Behaviour
{
    public Shooter? barrel;
    public Transform? tip;
    public SceneObject? spare;
}

/// <summary>Writes its lifecycle calls to the running test's journal.</summary>
public sealed class Journal : Behaviour
{
    [ThreadStatic] public static List<string>? Sink;

    public string label = "";
    public Journal? peer;

    private void Note(string call) => Sink?.Add($"{label}.{call}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void OnDisable() => Note("OnDisable");
}

/// <summary>A component that refuses its construction, as buggy code might.</summary>
public sealed class Fragile : Behaviour
{
    public Fragile() => throw new InvalidOperationException("fragile by design");
}

public sealed class Guarded : Behaviour
{
    private int level;

    /// <summary>A kind of value content has no form for.</summary>
    public Dictionary<string, int>? table;

    /// <summary>A property whose setter rejects what content gives it.</summary>
    public int Level
    {
        get => level;
        set => level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a level is never negative");
    }
}
