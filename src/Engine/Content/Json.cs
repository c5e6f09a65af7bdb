using System.Text.Json;

namespace Gunwright.Engine.Content;

/// <summary>How content files are read as JSON, and how their values are named in errors.</summary>
internal static class Json
{
    // Templates nest objects inside objects; a level of nesting is several of JSON's.
    private const int MaxDepth = 256;

    /// <summary>The file's document; malformed text fails with the field, line and column.</summary>
    public static JsonDocument Parse(string text, string file) => JsonText.Parse(text, file, MaxDepth);

    /// <summary>A value as an error message shows it: <c>"fast"</c>, <c>3.5</c>, <c>an array</c>.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => Quote(e.GetString()!),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    public static string Quote(string s) => "\"" + (s.Length > 60 ? s[..57] + "..." : s) + "\"";

    public static ValueProblem Expected(string what, JsonElement got) => new($"expected {what}, got {Describe(got)}");

    [ThreadStatic] private static HashSet<string>? seenKeys;

    /// <summary>A key written twice in one object, which would otherwise lose one of its values silently.</summary>
    public static string? RepeatedKey(JsonElement obj)
    {
        var seen = seenKeys ??= new HashSet<string>(StringComparer.Ordinal);
        seen.Clear();
        foreach (var property in obj.EnumerateObject())
            if (!seen.Add(property.Name)) return property.Name;
        return null;
    }

    public static string Repeated(string key) => $"\"{key}\" is written twice in one object";
}
