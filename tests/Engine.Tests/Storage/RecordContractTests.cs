/*
 * Checks that records described by a source-generated JsonSerializerContext are written and read
 * by RecordJson under its own rules for order, names, text and errors. The static constructor
 * registers the generated contracts, and the tests then call ToText and FromText on Progress,
 * which covers an inherited field, a renamed one and a nested object.
 */
using System.Text.Json.Serialization;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Tests.Storage;

/// <summary>A record whose JSON contracts the source generator wrote is stored in the same form as one read by reflection.</summary>
public sealed partial class RecordContractTests
{
    /// <summary>
    /// A static constructor runs before the first instance is made, so the contracts are registered
    /// before a test here uses RecordJson.
    /// </summary>
    static RecordContractTests() => RecordJson.AddContracts(Contracts.Default);

    public abstract class Stamped
    {
        public int dataVersion;
    }

    public sealed class Progress : Stamped
    {
        public int level = 1;
        public string name = "ann";
        [JsonPropertyName("levelNumPrefab")] public int levelNumTemplate;
        public bool sound = true;
        public Inner inner = new();

        /// <summary>
        /// A computed property with no setter; the expected texts below leave it out.
        /// </summary>
        public int Twice => level * 2;
    }

    public sealed class Inner
    {
        public float speed = 2.5f;
        public int[] slots = [1, 2];
    }

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(Progress))]
    internal sealed partial class Contracts : JsonSerializerContext;

    [Fact]
    public void It_is_written_base_first_in_the_order_declared_under_the_stored_names()
    {
        // The letter ö and the angle brackets must come out as they are, though System.Text.Json
        // escapes them by default.
        var p = new Progress { dataVersion = 3, level = 12, name = "bö<b>", levelNumTemplate = 4, sound = false };
        Assert.Equal(
            "{\"dataVersion\":3,\"level\":12,\"name\":\"bö<b>\",\"levelNumPrefab\":4,\"sound\":false,\"inner\":{\"speed\":2.5,\"slots\":[1,2]}}",
            RecordJson.ToText(p));
        Assert.Equal(
            "{\n  \"dataVersion\": 3,\n  \"level\": 12,\n  \"name\": \"bö<b>\",\n  \"levelNumPrefab\": 4,\n  \"sound\": false,\n" +
            "  \"inner\": {\n    \"speed\": 2.5,\n    \"slots\": [\n      1,\n      2\n    ]\n  }\n}",
            RecordJson.ToText(p, indented: true));
    }

    [Fact]
    public void It_is_read_skipping_unknown_members_keeping_defaults_and_refusing_a_float_past_its_range()
    {
        var p = RecordJson.FromText<Progress>(
            "{ // written by a newer version\n \"level\": 7, \"levelNumPrefab\": 2, \"coins\": 99, \"inner\": {\"extra\": [1]}, }", "p.json");
        Assert.Equal((7, 2, "ann", true, 0, 2.5f), (p.level, p.levelNumTemplate, p.name, p.sound, p.dataVersion, p.inner.speed));

        // The largest float is about 3.4e38, so 1e39 does not fit and must raise an error instead
        // of turning into infinity.
        var e = Assert.Throws<RecordFormatException>(() => RecordJson.FromText<Progress>("{\"inner\": {\"speed\": 1e39}}", "p.json"));
        Assert.Contains("past the range of a float", e.Message);
    }
}
