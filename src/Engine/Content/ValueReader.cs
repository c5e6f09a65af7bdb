/*
 * Converts parsed JSON into .NET values, choosing the route by the ValueShape of the wanted type.
 * Read is the hub: plain values are decoded directly, items and nullables recurse into it with
 * their element type, and references, templates and assets go to the IReferenceSource handed down
 * through the calls. A JSON object goes through ReadRecord to BindMembers, where Assign calls Read
 * again for each named member, so recursion follows the nesting of the JSON. Failures travel up as
 * ValueProblem, and each enclosing member or item puts its own segment in front of the path.
 */
using System.Collections;
using System.Text.Json;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>What a value may point at outside itself: parts of its file, templates, assets.</summary>
internal interface IReferenceSource
{
    /// <summary>An object, transform or component named by <c>@path</c> in this file, or by a template's name.</summary>
    object ResolveReference(string text, ValueShape shape);

    /// <summary>
    /// Read passes a non-empty name, because ReadName refuses an empty one first.
    /// </summary>
    Template ResolveTemplate(string name);

    /// <summary>
    /// The type is the field's declared type, so the asset returned has to be assignable to it.
    /// </summary>
    IAsset ResolveAsset(Type type, string name);
}

/// <summary>
/// Turns a JSON value into a value of a field's type. A problem is raised as a
/// <see cref="ValueProblem"/> that the caller places at its field. An object value for a
/// record, struct or vector changes the value already there, member by member; arrays,
/// lists and everything else replace it.
/// </summary>
internal static partial class ValueReader
{
    /// <summary>
    /// Only kinds that are changed in place look at current, and null there means a value is
    /// started afresh.
    /// </summary>
    public static object? Read(JsonElement e, Type type, object? current, IReferenceSource refs)
    {
        var shape = ValueShape.Of(type);
        // Null is settled before the switch, so no branch below meets it. For int? it gives null,
        // for int it is refused as not "a number". A class that cannot be authored still accepts
        // null, because the default branch is not reached.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (shape.AcceptsNull) return null;
            throw Json.Expected(Expectation(shape), e);
        }
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
                throw Json.Expected("true or false", e);
            case ValueKind.Integer:
                return ReadInteger(e, shape);
            case ValueKind.Single:
                // The limit is applied while the number is still a double. After the cast, 1e39
                // would already have become infinity instead of an error.
                return (float)ReadNumber(e, float.MaxValue, "float");
            case ValueKind.Double:
                return ReadNumber(e, double.MaxValue, "double");
            case ValueKind.Decimal:
                // A number can still fail here by its size, such as 1e30, so that case gets a
                // range message instead of "a number".
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m)) return m;
                throw e.ValueKind == JsonValueKind.Number
                    ? new ValueProblem($"{e.GetRawText()} is out of range for decimal")
                    : Json.Expected("a number", e);
            case ValueKind.String:
                if (e.ValueKind == JsonValueKind.String) return e.GetString();
                throw Json.Expected("a string", e);
            case ValueKind.Char:
                // Length counts UTF-16 units, so an emoji stored as a surrogate pair has length 2
                // and is refused.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } c) return c[0];
                throw Json.Expected("a string of one character", e);
            case ValueKind.Enum:
                return ReadEnum(e, shape);
            case ValueKind.Nullable:
                // A boxed nullable is either null or the boxed inner value, so current can be
                // passed on unchanged to the inner type.
                return Read(e, shape.Element!, current, refs);
            case ValueKind.Vector2:
            case ValueKind.Vector3:
            case ValueKind.Vector4:
                return ReadVector(e, shape.Kind, current);
            case ValueKind.Quaternion:
                return ReadRotation(e, current);
            case ValueKind.Color:
                return ReadColor(e, current);
            case ValueKind.Curve:
                return ReadCurve(e, current);
            case ValueKind.LayerMask:
                return ReadLayerMask(e);
            case ValueKind.Array:
                return ReadArray(e, shape, refs);
            case ValueKind.List:
                return ReadList(e, shape, refs);
            case ValueKind.Template:
                return refs.ResolveTemplate(ReadName(e, "a template name"));
            case ValueKind.SceneObject:
            case ValueKind.Transform:
            case ValueKind.Component:
                // The three kinds share this route, and the shape tells the resolver which one the
                // field wants. Unlike template and asset names, an empty string is passed on to
                // it.
                if (e.ValueKind == JsonValueKind.String) return refs.ResolveReference(e.GetString()!, shape);
                throw Json.Expected("a reference such as \"@Body/Gun\" or a template name", e);
            case ValueKind.Asset:
                return refs.ResolveAsset(type, ReadName(e, $"the name of a {ValueShape.NameOf(type)}"));
            case ValueKind.Record:
            case ValueKind.Struct:
                return ReadRecord(e, shape, current, refs);
            default:
                throw new ValueProblem($"a field of type {ValueShape.NameOf(type)} cannot be authored");
        }
    }

    /// <summary>Sets the members named in <paramref name="obj"/> on <paramref name="target"/>.</summary>
    public static void BindMembers(object target, JsonElement obj, IReferenceSource refs)
    {
        // The table is chosen by the object's runtime type, so a field that holds a derived object
        // is bound by the derived type, not by its declared one.
        var table = MemberTable.For(target.GetType());
        // EnumerateObject yields a repeated key twice and the later value would silently win.
        // Checking first also means nothing has been set yet when this is raised.
        if (Json.RepeatedKey(obj) is string repeated) throw new ValueProblem(Json.Repeated(repeated));
        foreach (var property in obj.EnumerateObject())
        {
            // This throw lies outside the try below, so it adds its own path segment. Members are
            // set in file order, and those set before a failure stay set.
            var member = table.Find(property.Name)
                ?? throw new ValueProblem(table.Unknown(property.Name)).Within("." + property.Name);
            try
            {
                Assign(target, member, property.Value, refs);
            }
            catch (ValueProblem p)
            {
                // With a bad count in the third item of guns, the inner call adds ".count",
                // ReadItem makes it "[2].count", and the outer call makes it ".guns[2].count".
                throw p.Within("." + property.Name);
            }
        }
    }

    /// <summary>Reads the value for one member and stores it, keeping setter refusals as content errors.</summary>
    public static void Assign(object target, Member member, JsonElement value, IReferenceSource refs)
    {
        // The getter is run only for kinds that need it, so reading a plain number or string never
        // depends on the getter working.
        object? current = NeedsCurrent(member.Type) ? CurrentValue(target, member) : null;
        // Reading stays outside the try, so an ArgumentException raised while reading is not
        // reported as a refusal by the setter.
        object? read = Read(value, member.Type, current, refs);
        try
        {
            // The store is needed even when current was changed in place: a struct was changed in
            // its box, and only this call puts it back in the member.
            member.Set(target, read);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what a setter throws, so the message is taken from the inner
            // exception, which says what was wrong.
            throw new ValueProblem($"{member.Name} refused the value: {e.InnerException.Message}", e.InnerException);
        }
        catch (ArgumentException e)
        {
            throw new ValueProblem($"{member.Name} refused the value: {e.Message}", e);
        }
    }

    /// <summary>What the member holds now; a property that cannot say (it may need a live scene) counts as empty.</summary>
    private static object? CurrentValue(object target, Member member)
    {
        try
        {
            return member.Get(target);
        }
        catch (System.Reflection.TargetInvocationException)
        {
            // With null, ReadRecord builds a new object to fill. Exceptions of other types are not
            // caught here.
            return null;
        }
    }

    /// <summary>Only values changed in place need what the field holds now.</summary>
    private static bool NeedsCurrent(Type type) => ValueShape.Of(type).Kind is ValueKind.Record or ValueKind.Struct
        or ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion
        or ValueKind.Color or ValueKind.Curve or ValueKind.Nullable;

    private static string ReadName(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } name) return name;
        throw Json.Expected(what, e);
    }

    private static string Expectation(ValueShape shape) => shape.Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer or ValueKind.Single or ValueKind.Double or ValueKind.Decimal => "a number",
        ValueKind.Enum => "one of " + string.Join(", ", Enum.GetNames(shape.Type)),
        ValueKind.Char => "a string of one character",
        _ => "a " + ValueShape.NameOf(shape.Type),
    };

    /// <summary>
    /// Integers go through decimal because it holds every long and ulong exactly, while a double
    /// loses whole numbers above 2^53.
    /// </summary>
    private static object ReadInteger(JsonElement e, ValueShape shape)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Json.Expected("a whole number", e);
        // The common int case skips the decimal steps. Text such as 3.0 is not taken here but is
        // still accepted below as 3.
        if (shape.Type == typeof(int) && e.TryGetInt32(out int common)) return common;
        // A number too large for decimal is also beyond every integer type, so it is a range
        // error.
        if (!e.TryGetDecimal(out var value)) throw OutOfRange(e, shape);
        if (decimal.Truncate(value) != value) throw Json.Expected("a whole number", e);
        // For a byte, 3.5 has already failed as not whole, and 300 fails here against 0 to 255.
        // Checking first keeps ChangeType from overflowing.
        if (value < shape.Min || value > shape.Max) throw OutOfRange(e, shape);
        // The result is boxed as the exact field type, such as byte, and not as decimal.
        return Convert.ChangeType(value, shape.Type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static ValueProblem OutOfRange(JsonElement e, ValueShape shape) =>
        new($"{e.GetRawText()} is out of range for {ValueShape.NameOf(shape.Type)} ({shape.Min} to {shape.Max})");

    /// <summary>A finite number within ±<paramref name="max"/>; "Infinity" and "-Infinity" are written as strings.</summary>
    public static double ReadNumber(JsonElement e, double max, string typeName)
    {
        // Infinities return before the limit is applied, so they survive the float cast too. Any
        // other string leaves the switch and is refused as not a number.
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        if (e.ValueKind != JsonValueKind.Number) throw Json.Expected("a number", e);
        // Text such as 1e999 can parse to infinity instead of failing, so finiteness is tested
        // separately.
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > max)
            throw new ValueProblem($"{e.GetRawText()} is out of range for {typeName}");
        return d;
    }

    private static object ReadEnum(JsonElement e, ValueShape shape)
    {
        if (e.ValueKind == JsonValueKind.String) return EnumValue(e, shape);
        // Only a flags enum may be an array. Names with values 1 and 4 combine to 5, a repeated
        // name changes nothing, and an empty array gives the zero value.
        if (shape.IsFlags && e.ValueKind == JsonValueKind.Array)
        {
            ulong bits = 0;
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                try
                {
                    if (item.ValueKind != JsonValueKind.String) throw Json.Expected(Expectation(shape), item);
                    bits |= Convert.ToUInt64(EnumValue(item, shape), System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (ValueProblem p)
                {
                    throw p.Within($"[{i}]");
                }
                i++;
            }
            return Enum.ToObject(shape.Type, bits);
        }
        throw Json.Expected(shape.IsFlags ? Expectation(shape) + " (or an array of them)" : Expectation(shape), e);
    }

    /// <summary>
    /// Names are compared exactly, case included, before parsing. Enum.Parse alone would also take
    /// numeric text such as "3" and comma-separated lists.
    /// </summary>
    private static object EnumValue(JsonElement e, ValueShape shape)
    {
        string name = e.GetString()!;
        foreach (var candidate in Enum.GetNames(shape.Type))
            if (candidate == name) return Enum.Parse(shape.Type, name);
        var near = NameMatch.Closest(name, Enum.GetNames(shape.Type));
        throw new ValueProblem($"{Json.Quote(name)} is not a {shape.Type.Name}: expected one of "
            + string.Join(", ", Enum.GetNames(shape.Type)) + (near == null ? "" : $" (did you mean {near}?)"));
    }

    private static Array ReadArray(JsonElement e, ValueShape shape, IReferenceSource refs)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Json.Expected("an array", e);
        var array = Array.CreateInstance(shape.Element!, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Element types recurse through Read, so an int[][] is read level by level.
            array.SetValue(ReadItem(item, shape.Element!, refs, i), i);
            i++;
        }
        return array;
    }

    private static IList ReadList(JsonElement e, ValueShape shape, IReferenceSource refs)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Json.Expected("an array", e);
        // The integer argument selects the capacity constructor. The list starts with no items,
        // which is why they are added and not set by index.
        var list = (IList)Activator.CreateInstance(shape.Type, e.GetArrayLength())!;
        int i = 0;
        foreach (var item in e.EnumerateArray()) list.Add(ReadItem(item, shape.Element!, refs, i++));
        return list;
    }

    private static object? ReadItem(JsonElement item, Type type, IReferenceSource refs, int index)
    {
        try
        {
            // Passing null as current builds each item from scratch; it is never merged with the
            // item that held this index before.
            return Read(item, type, null, refs);
        }
        catch (ValueProblem p)
        {
            throw p.Within($"[{index}]");
        }
    }

    private static object ReadRecord(JsonElement e, ValueShape shape, object? current, IReferenceSource refs)
    {
        // A value type that converts from a plain number (a range that may be one constant)
        // may be written as that number, held to a float's range like any float field.
        if (e.ValueKind == JsonValueKind.Number && FromNumber(shape.Type) is { } convert)
            return convert.Invoke(null, [(float)ReadNumber(e, float.MaxValue, "float")])!;
        if (e.ValueKind != JsonValueKind.Object) throw Json.Expected($"an object of {shape.Type.Name} fields", e);
        object target;
        try
        {
            // Reusing current keeps members the JSON leaves out: {"x": 5} applied to x = 1, y = 2
            // gives x = 5, y = 2. A class instance is changed directly, so its other holders see
            // the change.
            target = current ?? (shape.Type.IsValueType ? Activator.CreateInstance(shape.Type)! : FieldCopier.CreateRecord(shape.Type));
        }
        catch (Exception ex) when (ex is not ValueProblem)
        {
            throw new ValueProblem($"a new {shape.Type.Name} could not be made: {ex.Message}", ex);
        }
        // Binding is outside the try, so a failing member is not reported as a failure to create
        // the object.
        BindMembers(target, e, refs);
        return target;
    }

    /// <summary>
    /// op_Implicit is the compiled name of an implicit conversion operator. Requiring this return
    /// type skips conversions out of the type, and the parameter must be exactly float.
    /// </summary>
    private static System.Reflection.MethodInfo? FromNumber(Type type) =>
        type.IsValueType
            ? type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
                .FirstOrDefault(m => m.Name == "op_Implicit" && m.ReturnType == type
                    && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(float))
            : null;

    /// <summary>A mask as a list of layer names (["Default", "Door"]), one name, or the raw bits.</summary>
    private static Physics.LayerMask ReadLayerMask(JsonElement e)
    {
        // A number that does not fit an int, such as 4294967295 or 1.5, falls through to the
        // switch and is refused.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int bits)) return bits;
        var names = e.ValueKind switch
        {
            JsonValueKind.String => [e.GetString()!],
            JsonValueKind.Array => e.EnumerateArray().Select(n => n.ValueKind == JsonValueKind.String
                ? n.GetString()!
                : throw Json.Expected("a layer name", n)).ToArray(),
            _ => throw Json.Expected("a list of layer names", e),
        };
        // An empty array of names leaves the mask at Nothing.
        var mask = Physics.LayerMask.Nothing;
        foreach (string name in names)
        {
            if (!Physics.Layers.TryGetLayer(name, out int layer))
                throw new ValueProblem($"unknown layer {Json.Quote(name)} (layers: {string.Join(", ", Physics.Layers.ByName().Keys)})");
            mask |= Physics.LayerMask.Of(layer);
        }
        return mask;
    }
}
