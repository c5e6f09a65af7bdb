/*
 * Tests the table of layer names and the bit masks built from it. Lookups are checked in both
 * directions, then masks made from names, and last the errors for unknown names and clashing
 * declarations. The table is static, so what one test declares is still there for the others.
 */
using Gunwright.Engine.Physics;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Physics;

public class LayerTests
{
    [Theory]
    [InlineData("Default", Layers.Default)]
    [InlineData("Enemy", TestLayers.Enemy)]
    [InlineData("Door", TestLayers.Door)]
    public void Declared_layers_are_found_by_name_and_number(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
        // A layer is one bit of the mask: layer 8, Enemy, gives 256.
        Assert.Equal(1 << layer, LayerMask.GetMask(name).Value);
        Assert.Equal(layer, Layers.ByName()[name]);
    }

    [Fact]
    public void Masks_combine_names_and_test_layers()
    {
        var mask = LayerMask.GetMask("Enemy", "Door");

        Assert.Equal((1 << TestLayers.Enemy) | (1 << TestLayers.Door), mask.Value);
        Assert.True(mask.Contains(TestLayers.Door));
        Assert.False(mask.Contains(Layers.Default));
        Assert.Equal(mask, LayerMask.Of(TestLayers.Enemy) | LayerMask.Of(TestLayers.Door));
        Assert.Equal("Enemy|Door", mask.ToString());
        Assert.Equal(0, LayerMask.GetMask().Value);
        // 31 is the highest layer, the top bit of a 32-bit mask.
        Assert.True(LayerMask.Everything.Contains(31));
    }

    [Fact]
    public void Unknown_names_and_contradicting_declarations_are_refused_clearly()
    {
        // One unknown name fails the whole call, and the message lists the known layers with their
        // numbers.
        var unknown = Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Enemy", "Nowhere"));
        Assert.Contains("\"Nowhere\"", unknown.Message);
        Assert.Contains("\"Enemy\" (8)", unknown.Message);
        Assert.False(Layers.TryGetLayer("Nowhere", out _));

        Layers.Declare(29, "Test Walls");
        Layers.Declare(29, "Test Walls"); // again, the same: harmless
        Assert.Equal(29, LayerMask.NameToLayer("Test Walls"));
        // Name and number are tied both ways: a name cannot move to another number, nor a number
        // take a second name.
        Assert.Throws<InvalidOperationException>(() => Layers.Declare(28, "Test Walls"));
        Assert.Throws<InvalidOperationException>(() => Layers.Declare(29, "Test Other"));
        Assert.Throws<InvalidOperationException>(() => Layers.Declare(TestLayers.Enemy, "Monsters"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Declare(32, "Too Far"));
        Assert.Throws<ArgumentException>(() => Layers.Declare(27, " "));
        // The refused blank name left 27 undeclared, which reads as an empty string.
        Assert.Equal("", Layers.LayerToName(27));
    }
}
