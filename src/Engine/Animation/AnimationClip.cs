using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Animation;

/// <summary>What a clip does when it reaches its end.</summary>
public enum ClipWrap
{
    /// <summary>Holds the end values and stops.</summary>
    Once,

    /// <summary>Starts over from the beginning.</summary>
    Loop,
}

/// <summary>
/// One animated number: a curve over the clip's time, applied to a property of an object
/// below the animator. <see cref="Path"/> names that object by the names from the
/// animator's object down ("" is the animator's own object, "Caption/Text" a grandchild).
/// <see cref="Property"/> is one of <c>localPosition.x|y|z</c>, <c>localScale.x|y|z</c>,
/// <c>localEulerAngles.x|y|z</c>, <c>active</c> (on from 0.5 up), or a number or flag on a
/// component, by its type name and member path: <c>Text.fontSize</c>, <c>Image.color.a</c>.
/// A whole-number member takes the value rounded half away from zero; a flag is on from 0.5 up.
/// A track that switches off the animator's own object stops the animator with it, so
/// shown-and-hidden parts belong below the animator.
/// </summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public string Property = "";
    public AnimationCurve Curve = new();

    public AnimationTrack()
    {
    }

    public AnimationTrack(string path, string property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    /// <summary>Straight lines between the keys (each key's tangents take the slopes of its two segments).</summary>
    public static AnimationTrack Linear(string path, string property, params ReadOnlySpan<(float Time, float Value)> keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float inSlope = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float outSlope = i < keys.Length - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            frames[i] = new Keyframe(keys[i].Time, keys[i].Value, inSlope, outSlope);
        }
        return new AnimationTrack(path, property, new AnimationCurve(frames));
    }

    /// <summary>Each key's value holds until the next key: for flags and other jumps.</summary>
    public static AnimationTrack Steps(string path, string property, params ReadOnlySpan<(float Time, float Value)> keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            frames[i] = new Keyframe(keys[i].Time, keys[i].Value, float.PositiveInfinity, float.PositiveInfinity);
        return new AnimationTrack(path, property, new AnimationCurve(frames));
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    public override string ToString() => $"{(Path.Length == 0 ? "." : Path)} {Property}";
}

/// <summary>
/// A short keyframed animation (a caption sliding in, a pop): tracks of numbers over a
/// common time. Its length is given, or else the time of its last key.
/// </summary>
public sealed class AnimationClip : IAsset
{
    private readonly AnimationTrack[] tracks;

    public AnimationClip(string name, ClipWrap wrap, params AnimationTrack[] tracks)
        : this(name, tracks, wrap)
    {
    }

    public AnimationClip(string name, IEnumerable<AnimationTrack> tracks, ClipWrap wrap = ClipWrap.Once, float length = 0f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        ArgumentNullException.ThrowIfNull(tracks);
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip \"{name}\": a length is 0 seconds or more");
        this.tracks = tracks.ToArray();
        for (int i = 0; i < this.tracks.Length; i++)
            if (this.tracks[i]?.Curve == null)
                throw new ArgumentException($"clip \"{name}\": track {i} has no curve", nameof(tracks));
        Name = name;
        Wrap = wrap;
        float last = 0f;
        foreach (var track in this.tracks) last = MathF.Max(last, track.Curve.EndTime);
        Length = length > 0f ? length : last;
    }

    public string Name { get; }

    public ClipWrap Wrap { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public override string ToString() => "clip " + Name;
}
