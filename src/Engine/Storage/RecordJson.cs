using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Gunwright.Engine.Storage;

/// <summary>
/// The JSON form of plain records: their public instance fields (properties only when
/// marked <see cref="JsonIncludeAttribute"/>), base class fields first, each class's in
/// the order written, under their own names or a <see cref="JsonPropertyNameAttribute"/>.
/// Reading skips unknown members and leaves missing ones at the constructor's values, so
/// an older or newer file still loads.
/// </summary>
public static class RecordJson
{
    private static IJsonTypeInfoResolver[] generated = [];

    public static JsonSerializerOptions Compact { get; } = Options(indented: false);

    /// <summary>One member per line, for files a person may open.</summary>
    public static JsonSerializerOptions Indented { get; } = Options(indented: true);

    public static byte[] ToUtf8<T>(T record, bool indented = false) =>
        JsonSerializer.SerializeToUtf8Bytes(record, indented ? Indented : Compact);

    public static string ToText<T>(T record, bool indented = false) =>
        JsonSerializer.Serialize(record, indented ? Indented : Compact);

    /// <summary>Parses a record read from <paramref name="path"/>; any fault names that file.</summary>
    public static T FromUtf8<T>(ReadOnlySpan<byte> json, string path)
    {
        // Editors on some platforms save a byte-order mark, which the parser refuses.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        T? record;
        try
        {
            record = JsonSerializer.Deserialize<T>(json, Compact);
        }
        catch (JsonException e)
        {
            throw new RecordFormatException(path, $"not a readable {typeof(T).Name}: {e.Message}", e);
        }
        return record ?? throw new RecordFormatException(path, $"holds null instead of a {typeof(T).Name}");
    }

    public static T FromText<T>(string json, string path) =>
        FromUtf8<T>(System.Text.Encoding.UTF8.GetBytes(json), path);

    /// <summary>
    /// Adds the contracts the JSON source generator wrote for some record types: those are
    /// read and written through them, in the same form as by reflection, so that a record's
    /// first save waits for no code to be made for it at run time. Add them before the first
    /// record of those types is read or written.
    /// </summary>
    public static void AddContracts(IJsonTypeInfoResolver contracts)
    {
        ArgumentNullException.ThrowIfNull(contracts);
        lock (Compact)
            if (!generated.Contains(contracts)) Volatile.Write(ref generated, [.. generated, contracts]);
    }

    private static JsonSerializerOptions Options(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            NewLine = "\n",
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            TypeInfoResolver = new GeneratedFirst().WithAddedModifier(FieldsInWrittenOrder),
            Converters = { new FiniteSingle(), new FiniteDouble() },
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The generated contracts of a type when it has them, else those reflection finds.</summary>
    private sealed class GeneratedFirst : IJsonTypeInfoResolver
    {
        private readonly DefaultJsonTypeInfoResolver reflection = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var contracts in Volatile.Read(ref generated))
                if (contracts.GetTypeInfo(type, options) is { } info) return info;
            return reflection.GetTypeInfo(type, options);
        }
    }

    /// <summary>
    /// The default order puts derived members before base ones and properties before
    /// fields; stored files put the base record's fields first, as the classes read.
    /// </summary>
    private static void FieldsInWrittenOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        var kept = new List<(JsonPropertyInfo Info, int Depth, int Token, int Kind)>();
        foreach (var p in typeInfo.Properties)
        {
            var member = p.AttributeProvider as MemberInfo;
            if (member is PropertyInfo && !member.IsDefined(typeof(JsonIncludeAttribute))) continue;
            kept.Add((p, Depth(member?.DeclaringType), member?.MetadataToken ?? 0, member is FieldInfo ? 0 : 1));
        }
        kept.Sort((a, b) =>
        {
            int c = a.Info.Order.CompareTo(b.Info.Order);
            if (c == 0) c = a.Depth.CompareTo(b.Depth);
            if (c == 0) c = a.Kind.CompareTo(b.Kind);
            return c != 0 ? c : a.Token.CompareTo(b.Token);
        });
        typeInfo.Properties.Clear();
        foreach (var k in kept) typeInfo.Properties.Add(k.Info);
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (var t = type?.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }
}

/// <summary>
/// A float read as the default does, except that a number past the type's range (1e39 in
/// a float) is refused: it would read as infinity, which JSON cannot hold, and the next
/// save of the record would fail for good.
/// </summary>
internal sealed class FiniteSingle : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        float value = reader.GetSingle();
        return float.IsFinite(value) ? value : throw new JsonException("a number past the range of a float");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>The double counterpart of <see cref="FiniteSingle"/>.</summary>
internal sealed class FiniteDouble : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        double value = reader.GetDouble();
        return double.IsFinite(value) ? value : throw new JsonException("a number past the range of a double");
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
