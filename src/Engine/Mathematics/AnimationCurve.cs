namespace Gunwright.Engine.Mathematics;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>. Tangents are slopes (value per second) on
/// each side of the key; an infinite tangent makes the segment on that side a step.
/// </summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    /// <summary>A flat key: both tangents zero.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>What a curve does outside the time span of its keys.</summary>
public enum WrapMode
{
    /// <summary>Holds the end key's value.</summary>
    Clamp,

    /// <summary>Starts the curve over, so the time span repeats end to start.</summary>
    Loop,

    /// <summary>Plays the curve backwards, then forwards again, and so on.</summary>
    PingPong,

    /// <summary>
    /// Carries on in a straight line from the end key along its outward tangent: the first
    /// key's <see cref="Keyframe.InTangent"/> before the curve, the last key's
    /// <see cref="Keyframe.OutTangent"/> after it. An infinite tangent holds the value.
    /// </summary>
    Linear,
}

/// <summary>
/// A value over time, authored as keys joined by cubic Hermite segments. Content files
/// build it through the parameterless constructor and the settable properties.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys = [];

    public AnimationCurve()
    {
    }

    /// <summary>A curve through <paramref name="keys"/>, in any order.</summary>
    public AnimationCurve(params ReadOnlySpan<Keyframe> keys)
    {
        this.keys = keys.ToArray();
        SortByTime(this.keys);
    }

    /// <summary>
    /// The keys, sorted by time. Setting copies and sorts the array (keys sharing a time keep
    /// their order, making a jump). The array returned is the curve's own: after moving a key's
    /// <see cref="Keyframe.Time"/> in place, set it back so the order is restored.
    /// </summary>
    public Keyframe[] Keys
    {
        get => keys;
        set
        {
            keys = value is null ? [] : (Keyframe[])value.Clone();
            SortByTime(keys);
        }
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    public int Count => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>Time of the first key, 0 with no keys.</summary>
    public float StartTime => keys.Length == 0 ? 0f : keys[0].Time;

    /// <summary>Time of the last key, 0 with no keys.</summary>
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].Time;

    /// <summary>Seconds from the first key to the last.</summary>
    public float Duration => EndTime - StartTime;

    /// <summary>A straight line from (t0, v0) to (t1, v1), both tangents on the line's slope.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends: smoothstep over the span.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/> (and, clamped, beyond).</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Inserts a key in time order, after any keys at the same time. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int index = keys.Length;
        while (index > 0 && keys[index - 1].Time > key.Time) index--;
        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, grown, 0, index);
        grown[index] = key;
        Array.Copy(keys, index, grown, index + 1, keys.Length - index);
        keys = grown;
        return index;
    }

    /// <summary>Adds a flat key (zero tangents). Returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)keys.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "no key at this index");
        var shrunk = new Keyframe[keys.Length - 1];
        Array.Copy(keys, 0, shrunk, 0, index);
        Array.Copy(keys, index + 1, shrunk, index, keys.Length - index - 1);
        keys = shrunk;
    }

    /// <summary>The curve's value at <paramref name="time"/>: 0 with no keys, the key's value with one.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = keys;
        int count = k.Length;
        if (count == 0) return 0f;
        if (count == 1) return k[0].Value;

        float start = k[0].Time;
        float end = k[count - 1].Time;
        if (time < start)
        {
            switch (PreWrapMode)
            {
                case WrapMode.Loop:
                    time = start + MathX.Repeat(time - start, end - start);
                    break;
                case WrapMode.PingPong:
                    time = start + MathX.PingPong(time - start, end - start);
                    break;
                case WrapMode.Linear:
                    return Extend(k[0].Value, k[0].InTangent, time - start);
                default:
                    return k[0].Value;
            }
        }
        else if (time > end)
        {
            switch (PostWrapMode)
            {
                case WrapMode.Loop:
                    time = start + MathX.Repeat(time - start, end - start);
                    break;
                case WrapMode.PingPong:
                    time = start + MathX.PingPong(time - start, end - start);
                    break;
                case WrapMode.Linear:
                    return Extend(k[count - 1].Value, k[count - 1].OutTangent, time - end);
                default:
                    return k[count - 1].Value;
            }
        }

        // Last key at or before the time. Keys sharing a time resolve to the later one, so a
        // zero-length segment is never evaluated and such keys read as a jump.
        int low = 0, high = count - 1;
        while (low < high)
        {
            int mid = (low + high + 1) >> 1;
            if (k[mid].Time <= time) low = mid;
            else high = mid - 1;
        }
        if (low == count - 1) return k[low].Value;

        ref readonly Keyframe k0 = ref k[low];
        ref readonly Keyframe k1 = ref k[low + 1];
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;

        float dt = k1.Time - k0.Time;
        float t = (time - k0.Time) / dt;
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * k0.Value + h10 * (k0.OutTangent * dt) + h01 * k1.Value + h11 * (k1.InTangent * dt);
    }

    private static float Extend(float value, float slope, float offset) =>
        float.IsInfinity(slope) ? value : value + slope * offset;

    /// <summary>Insertion sort: stable, so keys sharing a time keep their authored order, and the arrays are short.</summary>
    private static void SortByTime(Keyframe[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            Keyframe key = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].Time > key.Time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = key;
        }
    }
}
