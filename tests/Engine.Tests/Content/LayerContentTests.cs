/*
 * Checks how a LayerMask field is read from template JSON, using the fixture's layer numbers
 * (Enemy 8, Door 9).
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tests.Content;

public class LayerContentTests
{
    public sealed class Sight : Behaviour
    {
        /// <summary>
        /// The JSON key must match this field's name, and the error for a bad value repeats it.
        /// </summary>
        public LayerMask layerDetectObstacle;
    }

    /// <summary>
    /// Each name sets the bit of its layer number, so Default and Door give 1 + 512 = 513. A lone
    /// name works like a list of one, and a number is taken as the mask itself.
    /// </summary>
    [Theory]
    [InlineData("[\"Default\", \"Door\"]", (1 << 0) | (1 << 9))]
    [InlineData("\"Enemy\"", 1 << 8)]
    [InlineData("[]", 0)]
    [InlineData("5", 5)]
    public void A_layer_mask_is_written_as_layer_names(string json, int expected)
    {
        var library = new ContentLibrary(ContentFixtures.Options());
        library.AddTemplate("eye", $$"""{ "name": "Eye", "layer": "Enemy", "components": [ { "type": "Sight", "layerDetectObstacle": {{json}} } ] }""");
        var root = library.Get("eye").Root;
        Assert.Equal(expected, root.GetComponent<Sight>()!.layerDetectObstacle.Value);
        // The object's own layer is a number, 8, not the mask 256.
        Assert.Equal(8, root.Layer);
    }

    [Fact]
    public void An_unknown_layer_in_a_mask_names_the_field_and_the_known_layers()
    {
        var library = new ContentLibrary(ContentFixtures.Options());
        library.AddTemplate("eye", """{ "name": "Eye", "components": [ { "type": "Sight", "layerDetectObstacle": ["Wall"] } ] }""", "eye.json");
        var e = Assert.Throws<ContentException>(() => library.Get("eye"));
        Assert.Contains("field layerDetectObstacle", e.Message);
        Assert.Contains("unknown layer \"Wall\"", e.Message);
        Assert.Contains("Door", e.Message);
    }
}
