using System.Text;
using System.Text.Json;

namespace Gunwright.Engine.Content;

/// <summary>
/// The one way the game's JSON files are parsed (content, levels, tables, preferences):
/// comments and trailing commas allowed, a bounded depth, and one message form for text
/// that is not JSON, naming the file, the field the parser had reached and its line and
/// column: <c>content/levels/level_03.json: field waves[1].enemies: malformed JSON at
/// line 40, column 7: ...</c>.
/// </summary>
public static class JsonText
{
    public const int DefaultMaxDepth = 64;

    public static JsonDocument Parse(string text, string file, int maxDepth = DefaultMaxDepth) =>
        Parse(Encoding.UTF8.GetBytes(text), file, maxDepth);

    /// <summary>The file's document; text that is not JSON raises a <see cref="ContentException"/>.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string file, int maxDepth = DefaultMaxDepth)
    {
        try
        {
            return JsonDocument.Parse(utf8, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = maxDepth,
            });
        }
        catch (JsonException e)
        {
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            string where = e.LineNumber is long line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "somewhere";
            throw new ContentException(file, null, null, FieldAt(utf8.Span, maxDepth), $"malformed JSON at {where}: {message}", e);
        }
    }

    /// <summary>The path of the value the parser was in when it stopped (<c>waves[1].count</c>); none at the top.</summary>
    private static string? FieldAt(ReadOnlySpan<byte> utf8, int maxDepth)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = maxDepth,
        });
        // One entry per open object or array: the member name, or the element index.
        var open = new List<(bool IsArray, string? Name, int Index)>();
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token == JsonTokenType.PropertyName)
                {
                    // As written (escapes and all): the name only has to be recognisable, and may be bad UTF-8.
                    open[^1] = (false, Encoding.UTF8.GetString(reader.ValueSpan), -1);
                    continue;
                }
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    open.RemoveAt(open.Count - 1);
                    continue;
                }
                if (open.Count > 0 && open[^1].IsArray) open[^1] = open[^1] with { Index = open[^1].Index + 1 };
                if (token == JsonTokenType.StartObject) open.Add((false, null, -1));
                else if (token == JsonTokenType.StartArray) open.Add((true, null, -1));
            }
        }
        catch (JsonException)
        {
        }
        var path = new StringBuilder();
        foreach (var (isArray, name, index) in open)
        {
            if (isArray && index >= 0) path.Append('[').Append(index).Append(']');
            else if (!isArray && name != null) path.Append(path.Length > 0 ? "." : "").Append(name);
        }
        return path.Length > 0 ? path.ToString() : null;
    }
}
