/*
 * Turns JSON values into vectors, rotations, colours and animation curves, starting from the value
 * the field already holds so that an object form can change just some of its parts. Vectors,
 * rotations and colours are all widened to a Vector4, filled by ReadFloats and narrowed again;
 * curves go through ReadKeys and ReadKey. A bad value raises a ValueProblem, and each level it
 * passes on the way up adds its own index or key through Within, so the error says where in the
 * value it arose.
 */
using System.Numerics;
using System.Text.Json;
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Content;

/// <summary>Vectors, rotations, colours and curves, in the forms content/README.md documents.</summary>
internal static partial class ValueReader
{
    private static readonly string[] Axes = ["x", "y", "z", "w"];
    private static readonly string[] Channels = ["r", "g", "b", "a"];

    /// <summary>
    /// The current value seeds the result: {"y": 2} over (1, 5, 3) gives (1, 2, 3). With no current
    /// vector, the components left out are zero.
    /// </summary>
    private static object ReadVector(JsonElement e, ValueKind kind, object? current)
    {
        int n = kind switch { ValueKind.Vector2 => 2, ValueKind.Vector3 => 3, _ => 4 };
        Vector4 v = current switch
        {
            Vector2 c => new Vector4(c, 0f, 0f),
            Vector3 c => new Vector4(c, 0f),
            Vector4 c => c,
            _ => Vector4.Zero,
        };
        // A maximum of float.MaxValue switches the range check off in ReadFloats, so the 0 passed
        // as minimum is not applied and negative components are accepted.
        ReadFloats(e, n, Axes, ref v, 0f, float.MaxValue, VectorForm(n));
        return kind switch
        {
            ValueKind.Vector2 => new Vector2(v.X, v.Y),
            ValueKind.Vector3 => new Vector3(v.X, v.Y, v.Z),
            _ => v,
        };
    }

    private static string VectorForm(int n) => n switch
    {
        2 => "[x, y] or {\"x\": ..., \"y\": ...}",
        3 => "[x, y, z] or {\"x\": ..., \"y\": ..., \"z\": ...}",
        _ => "[x, y, z, w] or {\"x\": ..., \"y\": ..., \"z\": ..., \"w\": ...}",
    };

    /// <summary>Euler degrees, applied about z, then x, then y, as a transform's rotation is.</summary>
    private static object ReadRotation(JsonElement e, object? current)
    {
        // The current rotation is taken apart into Euler degrees first, because the keys name
        // angles and not quaternion components; {"y": 90} then keeps the x and z angles obtained
        // here.
        var euler = current is Quaternion q ? new Vector4(Rotations.ToEuler(q), 0f) : Vector4.Zero;
        ReadFloats(e, 3, Axes, ref euler, 0f, float.MaxValue, "Euler degrees [x, y, z] or {\"x\": ..., \"y\": ..., \"z\": ...}");
        return Rotations.Euler(euler.X, euler.Y, euler.Z);
    }

    private static object ReadColor(JsonElement e, object? current)
    {
        const string form = "[r, g, b], [r, g, b, a] (0..1), \"#RRGGBB\" or \"#RRGGBBAA\"";
        if (e.ValueKind == JsonValueKind.String)
        {
            // A hex string replaces the whole colour, without regard to the current one.
            if (Color.TryParseHex(e.GetString(), out var parsed)) return parsed;
            throw Json.Expected("a colour " + form, e);
        }
        // Without a current colour the start is opaque white, so {"r": 0.5} gives (0.5, 1, 1, 1).
        var c = current is Color old ? new Vector4(old.R, old.G, old.B, old.A) : Vector4.One;
        // Three numbers mean an opaque colour. ReadFloats writes only the first three components
        // in that case, so without this line the old alpha would survive.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3) c.W = 1f;
        // Every form but the three-number array is read with n = 4: an object may then name "a",
        // and an array of any other length than 3 or 4 fails the length check.
        ReadFloats(e, e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3 ? 3 : 4, Channels, ref c, 0f, 1f,
            "a colour " + form);
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>
    /// Fills up to <paramref name="n"/> numbers from an array of exactly that many, or from
    /// an object naming some of them (the rest keep their values).
    /// </summary>
    private static void ReadFloats(JsonElement e, int n, string[] names, ref Vector4 v, float min, float max, string form)
    {
        bool bounded = max < float.MaxValue;
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != n) throw Json.Expected(form, e);
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                v[i] = ReadBounded(item, min, max, bounded, $"[{i}]");
                i++;
            }
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) throw Json.Expected(form, e);
        // Checked before anything is read, since the loop below would otherwise let the later of
        // two equal keys win.
        if (Json.RepeatedKey(e) is string repeated) throw new ValueProblem(Json.Repeated(repeated));
        foreach (var property in e.EnumerateObject())
        {
            int index = Array.IndexOf(names, property.Name);
            // The names array is shared by all sizes, so the index must also be under n: "z" has
            // index 2 and is refused for a Vector2. Matching is case-sensitive.
            if (index < 0 || index >= n) throw new ValueProblem($"unknown key \"{property.Name}\": expected {form}");
            v[index] = ReadBounded(property.Value, min, max, bounded, "." + property.Name);
        }
    }

    private static float ReadBounded(JsonElement item, float min, float max, bool bounded, string segment)
    {
        try
        {
            float value = (float)ReadNumber(item, float.MaxValue, "float");
            // Both ends are allowed, so 0 and 1 are valid channels. The throw sits inside the try
            // so that this error gets its segment too.
            if (bounded && (value < min || value > max))
                throw new ValueProblem($"{item.GetRawText()} is out of range: colour channels are {min} to {max}");
            return value;
        }
        catch (ValueProblem p)
        {
            throw p.Within(segment);
        }
    }

    private static object ReadCurve(JsonElement e, object? current)
    {
        // Settings go onto a new curve, seeded from the current one, so the current curve's
        // properties are not assigned even if reading fails halfway.
        var curve = new AnimationCurve();
        if (current is AnimationCurve old)
        {
            curve.Keys = old.Keys;
            curve.PreWrapMode = old.PreWrapMode;
            curve.PostWrapMode = old.PostWrapMode;
        }
        if (e.ValueKind == JsonValueKind.Array)
        {
            // The array form replaces the keys but keeps the wrap modes taken from the current
            // curve.
            curve.Keys = ReadKeys(e);
            return curve;
        }
        if (e.ValueKind != JsonValueKind.Object)
            throw Json.Expected("a curve: an array of keys [time, value] or {\"keys\": [...], \"postWrapMode\": ...}", e);
        if (Json.RepeatedKey(e) is string repeated) throw new ValueProblem(Json.Repeated(repeated));
        // Only the settings named here change; {"postWrapMode": ...} alone leaves the keys and
        // preWrapMode as seeded.
        foreach (var property in e.EnumerateObject())
        {
            try
            {
                switch (property.Name)
                {
                    case "keys":
                        curve.Keys = ReadKeys(property.Value);
                        break;
                    case "preWrapMode":
                        curve.PreWrapMode = (WrapMode)ReadEnum(property.Value, ValueShape.Of(typeof(WrapMode)));
                        break;
                    case "postWrapMode":
                        curve.PostWrapMode = (WrapMode)ReadEnum(property.Value, ValueShape.Of(typeof(WrapMode)));
                        break;
                    default:
                        throw new ValueProblem($"unknown key \"{property.Name}\": a curve has keys, preWrapMode and postWrapMode");
                }
            }
            catch (ValueProblem p)
            {
                throw p.Within("." + property.Name);
            }
        }
        return curve;
    }

    /// <summary>
    /// Keys stay in the order written, and an empty array gives a curve without keys.
    /// </summary>
    private static Keyframe[] ReadKeys(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Json.Expected("an array of keys", e);
        var keys = new Keyframe[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            try
            {
                keys[i] = ReadKey(item);
            }
            catch (ValueProblem p)
            {
                // Segments are added from the inside out: a bad time in the third key collects [0]
                // in ReadKeyNumber, [2] here, then .keys in ReadCurve if the object form was used.
                throw p.Within($"[{i}]");
            }
            i++;
        }
        return keys;
    }

    /// <summary>
    /// The order is shared by the array form's positions, the slots of k and the Keyframe
    /// constructor's arguments, and ReadKeyNumber relies on time and value being the first two.
    /// Reordering it means changing all of them.
    /// </summary>
    private static readonly string[] KeyNames = ["time", "value", "inTangent", "outTangent"];

    /// <summary>[time, value], [time, value, inTangent, outTangent] or an object of those names; tangents default to 0.</summary>
    private static Keyframe ReadKey(JsonElement e)
    {
        const string form = "a key [time, value], [time, value, inTangent, outTangent] or {\"time\": ..., \"value\": ...}";
        Span<float> k = stackalloc float[4];
        if (e.ValueKind == JsonValueKind.Array)
        {
            int length = e.GetArrayLength();
            // An array gives both tangents or neither, so three numbers are refused; the object
            // form may name just one.
            if (length != 2 && length != 4) throw Json.Expected(form, e);
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                k[i] = ReadKeyNumber(item, i, $"[{i}]");
                i++;
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            if (Json.RepeatedKey(e) is string repeated) throw new ValueProblem(Json.Repeated(repeated));
            bool hasTime = false, hasValue = false;
            foreach (var property in e.EnumerateObject())
            {
                int index = Array.IndexOf(KeyNames, property.Name);
                if (index < 0) throw new ValueProblem($"unknown key \"{property.Name}\": expected {form}");
                k[index] = ReadKeyNumber(property.Value, index, "." + property.Name);
                // Flags are needed because a slot holding 0 does not show whether 0 was written or
                // the key was left out.
                hasTime |= index == 0;
                hasValue |= index == 1;
            }
            if (!hasTime || !hasValue) throw new ValueProblem($"a key needs both time and value: expected {form}");
        }
        else
        {
            throw Json.Expected(form, e);
        }
        return new Keyframe(k[0], k[1], k[2], k[3]);
    }

    /// <summary>Only tangents may be infinite (a step); times and values are finite.</summary>
    private static float ReadKeyNumber(JsonElement e, int index, string segment)
    {
        try
        {
            float value = (float)ReadNumber(e, float.MaxValue, "float");
            // Indexes 0 and 1 are time and value; the tangents at 2 and 3 skip this check.
            if (index < 2 && !float.IsFinite(value)) throw new ValueProblem("a key's time and value must be finite");
            return value;
        }
        catch (ValueProblem p)
        {
            throw p.Within(segment);
        }
    }
}
