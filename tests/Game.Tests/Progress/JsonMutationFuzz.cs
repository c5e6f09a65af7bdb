/*
 * Turns a good JSON text and a seed into a broken variant with a description of the damage. Mutate
 * applies one to three changes: while the text still parses, MutateTree can rewrite it with one
 * member or item changed, and from the first change made to raw bytes onward the rest go through
 * MutateBytes. A single Random is passed through all steps, so adding or reordering a draw, or
 * changing the tables it indexes, changes what a given seed produces.
 */
using System.Text;
using System.Text.Json;

namespace Gunwright.Game.Tests.Progress;

/// <summary>
/// Makes broken variants of a good JSON file, the ways files really break or are
/// mis-edited: flipped bits, a cut-off end, stray characters, a member deleted or written
/// twice, a value of the wrong type or size. The same seed gives the same variant, so a
/// failure names a seed that brings it back.
/// </summary>
internal static class JsonMutationFuzz
{
    /// <summary>
    /// Mutate casts a drawn number from 0 to 6 to this type, so the order is part of what a seed
    /// means. The first three work on bytes, the last four on the parsed document.
    /// </summary>
    public enum Kind
    {
        FlipBits,
        Truncate,
        InsertJunk,
        DeleteMember,
        DuplicateMember,
        WrongType,
        /// <summary>
        /// An array item has no name, so for items this acts as WrongType does.
        /// </summary>
        RenameMember,
    }

    /// <summary>
    /// Inserted as UTF-8, so one entry can be several bytes: "é" adds two.
    /// </summary>
    private static readonly string[] Junk = [",", "}", "]", "{", "[", "\"", ":", "null", "\\", "\u0000", "1e999", "-", "/*", "//", "\uFFFD", "é"];

    /// <summary>
    /// Raw JSON values, each well formed but often out of range: 2147483648 is one more than an int
    /// holds, 1e39 is past float and 1e400 past double. The 300 nested arrays exceed the 64 levels
    /// System.Text.Json reads by default, while 40 stay below it.
    /// </summary>
    private static readonly string[] WrongValues =
    [
        "\"text\"", "\"\"", "0", "-1", "1.5", "-0.0", "1e39", "-1e39", "1e400", "99999999999999999999", "2147483648",
        "true", "false", "null", "[]", "{}", "[1,2]", "{\"x\":1}", "[null]", "[{}]", "\"@Nowhere/Gun\"", "\"@\"",
        "\"Infinity\"", "\"NaN\"", "[0,0]", "[0,0,0,0,0]", "{\"x\":1,\"y\":2,\"z\":3,\"w\":4}", "\"missing_template\"",
        new string('[', 300) + new string(']', 300), new string('[', 40) + new string(']', 40),
        "\"" + new string('x', 5000) + "\"",
    ];

    /// <summary>One to three mutations of <paramref name="good"/>, chosen by <paramref name="seed"/>, and what they were.</summary>
    public static (byte[] Bytes, string Description) Mutate(string good, int seed)
    {
        var random = new Random(seed);
        var text = good;
        byte[]? bytes = null;
        var done = new List<string>();
        // Next(3) gives 0 to 2, so there are one to three rounds.
        int count = 1 + random.Next(3);
        for (int m = 0; m < count; m++)
        {
            var kind = (Kind)random.Next(Enum.GetValues<Kind>().Length);
            // Once bytes is set, text is out of date and must not be edited again. For example,
            // DeleteMember, Truncate, RenameMember deletes in the tree, cuts the bytes, then flips
            // bits in place of the rename.
            if (bytes != null || kind is Kind.FlipBits or Kind.Truncate or Kind.InsertJunk || !Parses(text))
            {
                // The conversion happens once and carries over the tree edits made so far; later
                // rounds keep working on the same bytes.
                bytes ??= Encoding.UTF8.GetBytes(text);
                if (kind is not (Kind.FlipBits or Kind.Truncate or Kind.InsertJunk)) kind = Kind.FlipBits;
                bytes = MutateBytes(bytes, kind, random, done);
            }
            else
            {
                text = MutateTree(text, kind, random, done);
            }
        }
        return (bytes ?? Encoding.UTF8.GetBytes(text), $"seed {seed}: {string.Join("; ", done)}");
    }

    /// <summary>
    /// Looser than the defaults so that a file with comments or trailing commas can still be edited
    /// as a tree; the rewritten text loses both. The depth of 1000 lets a text that already
    /// received the 300 nested arrays parse again in the next round.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 1000,
    };

    private static bool Parses(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text, Lenient);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns a new array and leaves the given one unchanged; what was done is added to the list
    /// for the description.
    /// </summary>
    private static byte[] MutateBytes(byte[] bytes, Kind kind, Random random, List<string> done)
    {
        switch (kind)
        {
            case Kind.Truncate:
            {
                // Next stays below the length, so at least one byte is lost; empty input stays
                // empty.
                int length = bytes.Length == 0 ? 0 : random.Next(bytes.Length);
                done.Add($"cut to {length} bytes");
                return bytes[..length];
            }
            case Kind.InsertJunk:
            {
                // The added one allows a position after the last byte. Positions count bytes, so
                // the junk can split a multi-byte character.
                int at = random.Next(bytes.Length + 1);
                string junk = Junk[random.Next(Junk.Length)];
                // Serializing the junk keeps a zero byte or a quote readable in the failure
                // message.
                done.Add($"inserted {JsonSerializer.Serialize(junk)} at {at}");
                return [.. bytes[..at], .. Encoding.UTF8.GetBytes(junk), .. bytes[at..]];
            }
            default:
            {
                var copy = (byte[])bytes.Clone();
                int flips = 1 + random.Next(4);
                // Empty input has no byte to flip and adds nothing to the description. The same
                // bit can be drawn twice, which restores it.
                for (int i = 0; i < flips && copy.Length > 0; i++)
                {
                    int at = random.Next(copy.Length);
                    int bit = random.Next(8);
                    // Bit 5, for example, is mask 32 and turns 'A' (65) into 'a' (97).
                    copy[at] ^= (byte)(1 << bit);
                    done.Add($"flipped bit {bit} of byte {at}");
                }
                return copy;
            }
        }
    }

    /// <summary>Rewrites the document with one member or array item changed, chosen among all of them.</summary>
    private static string MutateTree(string text, Kind kind, Random random, List<string> done)
    {
        using var document = JsonDocument.Parse(text, Lenient);
        int sites = CountSites(document.RootElement);
        // A bare value, {} or [] has nothing inside to change. Wrapping it gives one site, as 5
        // becomes {"x":5}, so this recursion goes one level only.
        if (sites == 0) return MutateTree("{\"x\":" + text + "}", kind, random, done);
        var state = new TreeEdit(kind, random.Next(sites), random);
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this statement, which flushes it; reading the
        // buffer earlier could miss the end of the text.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, SkipValidation = true }))
            Write(document.RootElement, writer, state);
        done.Add(state.Done ?? $"{kind} at site {state.Target}");
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Shared by all recursive calls of one Write pass, so that the count of sites runs on across
    /// nested levels.
    /// </summary>
    private sealed class TreeEdit(Kind kind, int target, Random random)
    {
        public Kind Kind { get; } = kind;

        public int Target { get; } = target;

        public Random Random { get; } = random;

        /// <summary>
        /// The number of sites passed so far, which is also the number of the next one.
        /// </summary>
        public int Seen { get; set; }

        public string? Done { get; set; }
    }

    /// <summary>
    /// A site is an object member or an array item at any depth. {"a":1,"b":[5,6]} has four,
    /// numbered in reading order: a is 0, b is 1, 5 is 2 and 6 is 3. Write has to visit them in
    /// this same order for a target number to mean the same site.
    /// </summary>
    private static int CountSites(JsonElement e)
    {
        int n = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) n += 1 + CountSites(p.Value);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) n += 1 + CountSites(item);
                break;
        }
        return n;
    }

    /// <summary>
    /// Copies the element to the writer and changes the one site whose number equals the target;
    /// everything else is written with its value unchanged.
    /// </summary>
    private static void Write(JsonElement e, Utf8JsonWriter writer, TreeEdit edit)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    // The comparison uses the count before the increment, so it must run once for
                    // each site; a second evaluation would shift all later numbers.
                    if (edit.Seen++ != edit.Target)
                    {
                        writer.WritePropertyName(p.Name);
                        Write(p.Value, writer, edit);
                        continue;
                    }
                    switch (edit.Kind)
                    {
                        case Kind.DeleteMember:
                            edit.Done = $"deleted member \"{p.Name}\"";
                            // The value is not walked, so its sites are added to the count in one
                            // go. Seen is past the target by now, so no later site is changed as
                            // well.
                            SkipSites(p.Value, edit);
                            break;
                        case Kind.DuplicateMember:
                            edit.Done = $"wrote member \"{p.Name}\" twice";
                            writer.WritePropertyName(p.Name);
                            // The first copy is written directly and leaves the count alone; the
                            // second goes through Write, so the sites inside are counted once.
                            p.Value.WriteTo(writer);
                            writer.WritePropertyName(p.Name);
                            Write(p.Value, writer, edit);
                            break;
                        case Kind.RenameMember:
                            string renamed = Renamed(p.Name, edit.Random);
                            edit.Done = $"renamed member \"{p.Name}\" to \"{renamed}\"";
                            writer.WritePropertyName(renamed);
                            Write(p.Value, writer, edit);
                            break;
                        // WrongType arrives here. The byte kinds do not, because Mutate sends them
                        // to MutateBytes.
                        default:
                            string value = WrongValues[edit.Random.Next(WrongValues.Length)];
                            edit.Done = $"member \"{p.Name}\" set to {Short(value)}";
                            writer.WritePropertyName(p.Name);
                            writer.WriteRawValue(value, skipInputValidation: true);
                            SkipSites(p.Value, edit);
                            break;
                    }
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                int index = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (edit.Seen++ != edit.Target)
                    {
                        Write(item, writer, edit);
                    }
                    else if (edit.Kind == Kind.DeleteMember)
                    {
                        edit.Done = $"deleted item {index}";
                        SkipSites(item, edit);
                    }
                    else if (edit.Kind == Kind.DuplicateMember)
                    {
                        edit.Done = $"wrote item {index} twice";
                        item.WriteTo(writer);
                        Write(item, writer, edit);
                    }
                    else
                    {
                        // Both WrongType and RenameMember end here for an item.
                        string value = WrongValues[edit.Random.Next(WrongValues.Length)];
                        edit.Done = $"item {index} set to {Short(value)}";
                        writer.WriteRawValue(value, skipInputValidation: true);
                        SkipSites(item, edit);
                    }
                    index++;
                }
                writer.WriteEndArray();
                break;
            default:
                e.WriteTo(writer);
                break;
        }
    }

    private static void SkipSites(JsonElement e, TreeEdit edit) => edit.Seen += CountSites(e);

    /// <summary>
    /// For "money" the four results are "MONEY", "mone", "_money" and "money " with a space at the
    /// end. A name of one character gets an x instead of being cut to nothing, and one already in
    /// capitals can come back unchanged.
    /// </summary>
    private static string Renamed(string name, Random random) => random.Next(4) switch
    {
        0 => name.ToUpperInvariant(),
        1 => name.Length > 1 ? name[..^1] : name + "x",
        2 => "_" + name,
        _ => name + " ",
    };

    /// <summary>
    /// Long values are cut to 27 characters and three dots, 30 in all, so the 5000-character string
    /// does not flood the message.
    /// </summary>
    private static string Short(string value) => value.Length > 30 ? value[..27] + "..." : value;
}
