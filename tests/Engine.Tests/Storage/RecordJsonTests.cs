/*
 * Checks the stored form of records that RecordJson handles without contracts registered here:
 * which members are written, in what order and under which names, and how imperfect text is read.
 * Progress and its nested types carry defaults that differ from zero, so a default that was kept
 * can be told from a member that was blanked. Writing is compared character by character, and
 * reading is checked both for tolerated text and for text that must raise RecordFormatException.
 */
using System.Text;
using System.Text.Json.Serialization;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Tests.Storage;

public class RecordJsonTests
{
    /// <summary>
    /// The inherited field must come first in the output, ahead of those declared in Progress.
    /// </summary>
    private abstract class Stamped
    {
        public int dataVersion;
    }

    private sealed class Progress : Stamped
    {
        public int level = 1;
        public string name = "ann";
        [JsonPropertyName("levelNumPrefab")] public int levelNumTemplate;
        public bool sound = true;
        public Inner inner = new();

        // Computed views and statics are not part of the stored record.
        public int Twice => level * 2;
        public static string Key = "PROGRESS";
    }

    private sealed class Inner
    {
        public float speed = 2.5f;
        public int[] slots = [1, 2];
    }

    [Fact]
    public void Fields_are_written_base_first_in_the_order_declared_under_their_stored_names()
    {
        var p = new Progress { dataVersion = 3, level = 12, name = "bö<b>", levelNumTemplate = 4, sound = false };
        Assert.Equal(
            "{\"dataVersion\":3,\"level\":12,\"name\":\"bö<b>\",\"levelNumPrefab\":4,\"sound\":false,\"inner\":{\"speed\":2.5,\"slots\":[1,2]}}",
            RecordJson.ToText(p));
        Assert.Equal(
            "{\n  \"dataVersion\": 3,\n  \"level\": 12,\n  \"name\": \"bö<b>\",\n  \"levelNumPrefab\": 4,\n  \"sound\": false,\n" +
            "  \"inner\": {\n    \"speed\": 2.5,\n    \"slots\": [\n      1,\n      2\n    ]\n  }\n}",
            RecordJson.ToText(p, indented: true));
        // Decoding keeps a byte order mark as a character, so this equality also shows that ToUtf8
        // writes none.
        Assert.Equal(RecordJson.ToText(p), Encoding.UTF8.GetString(RecordJson.ToUtf8(p)));
    }

    [Fact]
    public void Reading_skips_unknown_members_and_keeps_defaults_for_missing_ones()
    {
        // Four things are tolerated at once: a leading byte order mark, a comment, unknown members
        // and a trailing comma.
        var p = RecordJson.FromText<Progress>(
            "\uFEFF{ // written by a newer version\n \"level\": 7, \"levelNumPrefab\": 2, \"coins\": 99, \"inner\": {\"extra\": [1]}, }",
            "p.json");
        Assert.Equal((7, 2, "ann", true, 0), (p.level, p.levelNumTemplate, p.name, p.sound, p.dataVersion));
        // The text does contain inner, but only with an unknown member, so the nested object keeps
        // its own defaults instead of ending up null or zeroed.
        Assert.Equal(2.5f, p.inner.speed);
        Assert.Equal([1, 2], p.inner.slots);
    }

    /// <summary>
    /// A fraction such as 3.5 is refused for an int field, not cut to 3. The text null is valid
    /// JSON but yields no object, so it has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("", "not a readable Progress")]
    [InlineData("{\"level\": 3", "not a readable Progress")]
    [InlineData("[1, 2]", "not a readable Progress")]
    [InlineData("{\"level\": \"three\"}", "not a readable Progress")]
    [InlineData("{\"level\": 3.5}", "not a readable Progress")]
    [InlineData("null", "holds null instead of a Progress")]
    public void Unreadable_text_is_a_record_format_error_naming_the_file(string text, string problem)
    {
        var e = Assert.Throws<RecordFormatException>(() => RecordJson.FromText<Progress>(text, "/saves/data/PROGRESS.json"));
        Assert.Equal("/saves/data/PROGRESS.json", e.Path);
        Assert.StartsWith("/saves/data/PROGRESS.json: " + problem, e.Message);
    }
}
